/*
 * Opens the win and game-over panels over real levels and checks how they look and what they
 * block. The bot drives a harness until the wanted moment, then the tests step time themselves
 * without calling the bot again. The appearance test samples alpha over time, computes contrast
 * from blended colours and measures canvas geometry and draw order. The input test holds drive
 * keys and inspects the wheels after every frame.
 */
using System.Numerics;
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Play;

/// <summary>The win and game-over panels as they open over the real levels.</summary>
public sealed class PanelLevelTests
{
    private static T Widget<T>(GameObject panel, string path) where T : Component
    {
        Transform t = panel.Transform;
        // Descends one name at a time, so "Header/Caption" finds Header first and then Caption
        // beneath it. A missing step throws with the name of the parent it was sought under.
        foreach (string name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"no {name} under {t.Name}");
        return t.GameObject.GetComponent<T>()!;
    }

    /// <summary>
    /// Returns as soon as the win panel is seen open, which lets the caller observe the fade from
    /// its start. The caller owns the harness and disposes it.
    /// </summary>
    private static TestHarness PlayToWin(int level, float frame)
    {
        TestHarness h = PlayKit.StartAt(level);
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        Assert.True(PlayKit.BotUntil(h, bot, PlayKit.WinPanelOpen, 60f, frame), $"level {level} not finished");
        return h;
    }

    // WCAG relative luminance of an sRGB colour
    private static double Luminance(Rgba c)
    {
        // Undoes the sRGB curve: a channel of 0.5 becomes about 0.21, while values up to 0.03928
        // are on the straight part.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so argument order does not matter. The ratio runs from 1
        // for equal luminance to 1.05 / 0.05 = 21 for white on black.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Blends by the top colour's alpha and ignores the alpha of the lower one, which must
    /// therefore be opaque. Black at alpha 0.5 over white gives 0.5 in each channel.
    /// </summary>
    private static Rgba Over(Rgba top, Rgba below) => new(
        top.R * top.A + below.R * (1f - top.A), top.G * top.A + below.G * (1f - top.A), top.B * top.A + below.B * (1f - top.A));

    [Theory]
    [InlineData(PlayKit.Frame)]
    [InlineData(PlayKit.SlowFrame)]
    public void Win_panel_fades_in_whole_and_the_level_number_stands_clear_and_readable(float frame)
    {
        int ramp = PlayKit.IndexOf("Ramp");
        using TestHarness h = PlayToWin(ramp, frame);
        GameObject win = UIManager.Instance!.MCompletePanel!;
        Graphic[] fading =
        [
            Widget<Image>(win, "Header"), Widget<Text>(win, "Header/Caption"), Widget<Image>(win, "NextButton"),
            Widget<Text>(win, "NextButton/Label"), Widget<Image>(win, "LevelPlate"), Widget<Text>(win, "LevelText"),
        ];
        // Three samples pin the fade: nearly invisible at opening, part way after 0.5 s, and
        // complete after 2.1 s in total. A widget that pops in or lags behind the others fails one
        // of them.
        foreach (Graphic g in fading) Assert.True(g.DrawColor.A < 0.1f, $"{g.Name} pops in at alpha {g.DrawColor.A}");
        h.StepSeconds(0.5f, frame);
        foreach (Graphic g in fading) Assert.InRange(g.DrawColor.A, 0.2f, 0.95f);
        h.StepSeconds(1.6f, frame);
        foreach (Graphic g in fading) Assert.True(g.DrawColor.A > 0.99f, $"{g.Name} ends at alpha {g.DrawColor.A}");

        Text level = Widget<Text>(win, "LevelText");
        Assert.Equal("Level " + (ramp + 1), level.Value);
        // Layers the panel over white and the plate over that, because the text is read against
        // the blended colour and not against the plate's own translucent one.
        Rgba backdrop = Over(win.GetComponent<Image>()!.DrawColor, Rgba.White);
        Rgba under = Over(Widget<Image>(win, "LevelPlate").DrawColor, backdrop);
        double contrast = Contrast(level.DrawColor, under);
        Assert.True(contrast >= 4.5, $"level number contrast {contrast:F2}:1");

        // the rays reach as far as their disc's rim or the corners of their longest ray; the level number's box stays outside
        RectTransform rays = Widget<RectTransform>(win, "Rays");
        Span<Vector2> corners = stackalloc Vector2[4];
        rays.GetCanvasCorners(corners);
        Vector2 centre = (corners[0] + corners[2]) * 0.5f;
        // Half a side is the radius of the disc that fits the box. It is the starting reach, which
        // longer rays may extend.
        float reach = Vector2.Distance(corners[0], corners[1]) * 0.5f;
        foreach (RectTransform part in rays.GameObject.GetComponentsInChildren<RectTransform>())
        {
            // The container is skipped because its corners lie outside the disc's rim, about 1.41
            // times the radius for a square, and would overstate the reach.
            if (part == rays) continue;
            part.GetCanvasCorners(corners);
            foreach (Vector2 c in corners) reach = MathF.Max(reach, Vector2.Distance(c, centre));
        }
        level.RectTransform.GetCanvasCorners(corners);
        Vector2 min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        Vector2 max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        // Clamping the centre into the text's box gives the box's nearest point. If that point is
        // 120 units away and the reach is 100, the gap is 20; a centre inside the box gives minus
        // the reach.
        float gap = Vector2.Distance(Vector2.Clamp(centre, min, max), centre) - reach;
        Assert.True(gap > 0f, $"the level number overlaps the rays by {-gap:F0} canvas units (reach {reach} centre {centre} box {min}..{max})");

        // the ruler's best-height label is drawn before (under) the panel's header
        IReadOnlyList<Graphic> draws = h.Engine.GetSystem<UiSystem>()!.DrawList;
        Text ruler = UnityFind<Text>("BestHeight");
        Assert.True(ruler.IsActiveAndEnabled);
        Assert.True(IndexOf(draws, ruler) < IndexOf(draws, Widget<Image>(win, "Header")), "the ruler's label is drawn over the header");
    }

    private static int IndexOf(IReadOnlyList<Graphic> list, Graphic g)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], g)) return i;
        }
        // Throws instead of returning -1, which would let an undrawn ruler label pass the "drawn
        // before" comparison.
        throw new InvalidOperationException($"{g.Name} is not drawn");
    }

    private static T UnityFind<T>(string name) where T : Component =>
        GameObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {name} in the scene");

    [Theory]
    [InlineData("Offroad", false)]
    [InlineData("JoystickLevel", false)]
    [InlineData("Offroad", true)]
    [InlineData("JoystickLevel", true)]
    public void Drive_keys_do_nothing_while_a_panel_is_up(string levelName, bool gameOver)
    {
        float frame = PlayKit.Frame;
        using TestHarness h = PlayKit.StartAt(PlayKit.IndexOf(levelName));
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        if (gameOver)
        {
            // The truck must be moving before the game-over panel is forced open, so the keys are
            // tested on a level in mid-drive.
            Assert.True(PlayKit.BotUntil(h, bot, () => PlayKit.Speed() > 3f, 20f, frame));
            GameManager.Instance!.GameOverOnLevel();
        }
        else Assert.True(PlayKit.BotUntil(h, bot, PlayKit.WinPanelOpen, 60f, frame));
        // From here only these hands are fed new input, as the bot's BeforeFrame is no longer
        // called.
        ScriptedInput hands = PlayKit.Hands(h);
        h.StepSeconds(1f, frame);
        hands.Press(Key.W);
        hands.Press(Key.UpArrow);
        hands.Press(Key.D);
        for (int i = 0; i < 60; i++)
        {
            // Checks after every one of 60 frames, so a single frame of torque or steering fails
            // the test even if it is cleared later.
            h.Step(1, frame);
            foreach (Offroad_Wheel w in PlayKit.Truck()!.Wheels)
            {
                Assert.Equal(0f, w.wheelCollider!.MotorTorque);
                Assert.Equal(0f, w.wheelCollider.SteerAngle);
            }
        }
    }
}
