namespace Trailhaul.Desktop.Menu;

/// <summary>A titled list of lines with one highlighted; a line below the list can carry a hint or a refusal.</summary>
internal sealed class MenuPage(string title, IReadOnlyList<MenuItem> items)
{
    public string Title { get; } = title;
    public IReadOnlyList<MenuItem> Items { get; } = items;
    public int Selected { get; private set; } = FirstEnabled(items);

    /// <summary>Shown under the list (a refused key, a confirmation, how to rebind).</summary>
    public string? Message { get; set; }

    /// <summary>Back on this page: null pops it; otherwise this runs instead (the title page ignores Back).</summary>
    public Action? OnBack { get; init; }

    public MenuItem? Current => Selected >= 0 && Selected < Items.Count ? Items[Selected] : null;

    public void Move(int step)
    {
        if (Items.Count == 0) return;
        int i = Selected;
        for (int n = 0; n < Items.Count; n++)
        {
            i = (i + step + Items.Count) % Items.Count;
            if (Items[i].Enabled)
            {
                Selected = i;
                return;
            }
        }
    }

    public void Select(int index)
    {
        if (index >= 0 && index < Items.Count && Items[index].Enabled) Selected = index;
    }

    private static int FirstEnabled(IReadOnlyList<MenuItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Enabled) return i;
        }
        return 0;
    }
}
