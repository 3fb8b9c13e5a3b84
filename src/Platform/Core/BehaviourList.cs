namespace Trailhaul.Platform.Core;

/// <summary>
/// Behaviours that receive one per-frame callback. Removal leaves a hole that is compacted
/// before the next pass, so iteration never allocates and tolerates changes mid-pass.
/// </summary>
internal sealed class BehaviourList(int slotIndex)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (b.ListSlots[slotIndex] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b.ListSlots[slotIndex] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.ListSlots[slotIndex];
        if (slot < 0) return;
        _items[slot] = null;
        b.ListSlots[slotIndex] = -1;
        _holes++;
    }

    /// <summary>Closes holes, keeping order. Call only between passes.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Behaviour? b = _items[r];
            if (b is null) continue;
            b.ListSlots[slotIndex] = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>Snapshot length for a pass; items added during the pass wait for the next one.</summary>
    public int PassLength => _count;

    public Behaviour? this[int index] => _items[index];
}
