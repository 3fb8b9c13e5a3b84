/*
 * Checks the win panel's animation: its caption, the fades and growth that end, and the rocking
 * smile and turning rays that do not. Most tests open the panel through the game manager's
 * CompleteLevel and then run the engine to moments at which the tween values can be worked out by
 * hand. LevelRig supplies widgets that start transparent and partly shrunk. The last test counts
 * active tweens to show that completions add up.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Level;

public sealed class UIShowAnimationTests
{
    /// <summary>
    /// A null case leaves the key out altogether, which must read like a stored 0.
    /// </summary>
    [Theory]
    [InlineData(null, "Level 1")]
    [InlineData(0, "Level 1")]
    [InlineData(3, "Level 4")]
    public void Caption_shows_the_played_level_counting_from_one(int? stored, string caption)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        // the game manager created the key at its creation; this case is about its absence
        Prefs.DeleteKey("Level");
        if (stored is int s) Prefs.SetInt("Level", s);
        engine.Frame(0.02f);
        // The preference is settled before the panel opens. The stored 3 lies outside the rig's
        // one-level list, but the level is already built, so only the caption uses it: 3 + 1 = 4.
        rig.WinPanel.SetActive(true);
        engine.Frame(0.02f);
        Assert.Equal(caption, rig.LevelText.Value);
    }

    /// <summary>
    /// Angles read back from a rotation wrap round, so the tests compare them with DeltaAngle, for
    /// which 359 and -1 are equal.
    /// </summary>
    private static float ZAngle(Image i) => QuatUtil.ToEuler(i.Transform.Rotation).Z;

    [Fact]
    public void Tweens_bring_the_panel_to_its_shown_state()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        engine.Frame(0.02f);
        // Taken before the tweens start: the white texts must end with the smile's colour at full
        // alpha.
        Rgba smileRgb = rig.Smile.Color;
        GameManager.Instance!.CompleteLevel();
        Assert.True(rig.WinPanel.ActiveSelf);

        engine.RunFor(1f);
        Assert.Equal(0.7f, rig.Background.Color.A, 3);
        Assert.Equal(0.1f, rig.Background.Color.R, 3);
        Assert.Equal(Vec3.One, rig.Smile.Transform.LocalScale, (a, b) => Vec3.Distance(a, b) < 1e-3f);
        Assert.Equal(Vec3.One, rig.Rays.Transform.LocalScale, (a, b) => Vec3.Distance(a, b) < 1e-3f);
        foreach (Image i in new[] { rig.Smile, rig.Header, rig.Button }) Assert.Equal(1f, i.Color.A, 3);
        // The rays fade over 2 s, so at 1 s they are still on their way and reach 1 only at the
        // next check.
        Assert.InRange(rig.Rays.Color.A, 0.5f, 0.99f);
        foreach (var t in new[] { rig.Caption, rig.LevelText })
        {
            Assert.Equal(smileRgb with { A = 1f }, t.Color, (a, b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 1e-3f);
        }
        // The smile rocks between 0 and 40 degrees, 2 s each way: 20 at 1 s, 40 at 2 s, 20 again
        // at 3 s and 0 at 4 s.
        Assert.Equal(0f, MathUtil.DeltaAngle(20f, ZAngle(rig.Smile)), 1);

        engine.RunFor(1f);
        Assert.Equal(1f, rig.Rays.Color.A, 3);
        Assert.Equal(0f, MathUtil.DeltaAngle(40f, ZAngle(rig.Smile)), 1);
        engine.RunFor(1f);
        // back and forth: the second pass swings back through 20
        Assert.Equal(0f, MathUtil.DeltaAngle(20f, ZAngle(rig.Smile)), 1);
        engine.RunFor(1f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, ZAngle(rig.Smile)), 1);
    }

    [Fact]
    public void Rays_keep_turning_359_degrees_every_three_seconds()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        engine.Frame(0.02f);
        GameManager.Instance!.CompleteLevel();
        engine.RunFor(1.5f);
        // Half of a 3 s turn: 359 / 2 = 179.5.
        Assert.Equal(0f, MathUtil.DeltaAngle(179.5f, ZAngle(rig.Rays)), 1);
        engine.RunFor(1.5f);
        Assert.Equal(0f, MathUtil.DeltaAngle(359f, ZAngle(rig.Rays)), 1);
        // 359 + 179.5 = 538.5, which is 178.5 after a full circle. A turn restarted from 0 would
        // stand at 179.5, a difference this precision can see.
        engine.RunFor(1.5f);
        // the second pass adds another 359: half-way is 359 + 179.5
        Assert.Equal(0f, MathUtil.DeltaAngle(359f + 179.5f, ZAngle(rig.Rays)), 1);
    }

    [Fact]
    public void A_second_completion_starts_a_second_full_set_of_tweens()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        LevelRig rig = LevelRig.Build();
        engine.Frame(0.02f);
        var tweens = engine.GetOrAddSystem<Trailhaul.Platform.Tweening.TweenSystem>();
        // Other tweens may already be running, so the counts are taken relative to this one.
        int before = tweens.ActiveCount;
        GameManager.Instance!.CompleteLevel();
        int one = tweens.ActiveCount - before;
        // None of the first set's 11 tweens has ended after half a second, so the second set
        // brings the total to 22 above the start.
        engine.RunFor(0.5f);
        GameManager.Instance!.CompleteLevel();
        Assert.Equal(11, one);
        // the endless rock and spin keep running: after the first set's 2 s tweens end, both sets' loops remain
        Assert.Equal(before + 2 * one, tweens.ActiveCount);
        // By now the tweens that end are gone from both sets, and each leaves its two endless
        // ones: 2 * 2 = 4.
        engine.RunFor(3f);
        Assert.Equal(before + 4, tweens.ActiveCount);
    }
}
