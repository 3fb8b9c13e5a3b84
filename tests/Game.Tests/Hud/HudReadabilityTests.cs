using System.Numerics;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Hud;

/// <summary>
/// The HUD of the main scene laid out at 1280x720: every text a player reads during play (panels
/// and hints opened too) has capitals at least 14 px tall and at least 4.5:1 contrast against what
/// is drawn behind it, whether the world behind is black or white.
/// </summary>
public sealed class HudReadabilityTests
{
    // DejaVu Sans: capital height per em
    private const float CapHeight = 0.729f;
    private const float MinCapPixels = 14f;
    private const double MinContrast = 4.5;

    // opened for the check; the win panel fades in and has its own test
    private static readonly string[] Opened = ["GameOverPanel", "UpsetHint", "MoneyBar", "HintPanel"];

    [Fact]
    public void Every_hud_text_is_big_enough_and_stands_out_from_what_is_behind_it()
    {
        using LevelPlay play = LevelPlay.Start(0, driver: Driver.Script);
        play.Play(0.5f);
        foreach (string name in Opened) play.FindObject(name)?.SetActive(true);
        UiSystem ui = play.Engine.GetOrAddSystem<UiSystem>();
        ui.ScreenSize = new Vector2(1280f, 720f);
        ui.Layout();

        var problems = new List<string>();
        IReadOnlyList<Graphic> list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Text text || text.Value.Length == 0 || InWinPanel(text)) continue;
            float caps = text.FontSize * Scale(text.RectTransform) * CapHeight;
            if (caps < MinCapPixels) problems.Add($"{Path(text)} '{text.Value}': capitals {caps:F1} px");
            Vector2 centre = ScreenCentre(text.RectTransform);
            double worst = Math.Min(Contrast(text, list, i, centre, Rgba.Black), Contrast(text, list, i, centre, Rgba.White));
            if (worst < MinContrast) problems.Add($"{Path(text)} '{text.Value}': contrast {worst:F2}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static bool InWinPanel(Component c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == "WinPanel") return true;
        }
        return false;
    }

    private static float Scale(RectTransform rt)
    {
        Vector2 o = rt.LocalToScreen(Vector2.Zero), x = rt.LocalToScreen(Vector2.UnitX), y = rt.LocalToScreen(Vector2.UnitY);
        Vector2 ax = x - o, ay = y - o;
        return MathF.Sqrt(MathF.Abs(ax.X * ay.Y - ax.Y * ay.X));
    }

    private static Vector2 ScreenCentre(RectTransform rt) => rt.LocalToScreen(rt.Rect.Center);

    // the images drawn before the text under its centre, laid over the world in drawing order
    private static double Contrast(Text text, IReadOnlyList<Graphic> list, int index, Vector2 centre, Rgba world)
    {
        Rgba behind = world;
        for (int j = 0; j < index; j++)
        {
            if (list[j] is not Image image || image.Shape != ImageShape.Rectangle && !InsideEllipse(image, centre)) continue;
            if (!image.RectTransform.ContainsScreenPoint(centre)) continue;
            behind = Over(image.DrawColor, behind);
        }
        Rgba ink = Over(text.DrawColor, behind);
        double a = Luminance(ink), b = Luminance(behind);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    private static bool InsideEllipse(Image image, Vector2 screen)
    {
        RectTransform rt = image.RectTransform;
        if (!rt.ScreenToLocal(screen, out Vector2 p)) return false;
        Rect r = rt.Rect;
        Vector2 d = (p - r.Center) / (r.Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }

    private static Rgba Over(Rgba top, Rgba under) => new(
        top.R * top.A + under.R * (1f - top.A),
        top.G * top.A + under.G * (1f - top.A),
        top.B * top.A + under.B * (1f - top.A));

    private static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static string Path(Component c)
    {
        var names = new List<string>();
        for (Transform? t = c.Transform; t is not null; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join("/", names);
    }
}
