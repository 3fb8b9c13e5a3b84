/*
 * Tests the sheet animation by turning the material's texture offset back into a frame number.
 * Build makes a renderer with a sheet of the given size, FrameOf decodes one offset, and
 * FramesShown steps the engine and lists the frames in the order they appear. Frames count from
 * the top left, row by row, at ten a second. Some tests also read the private counter and loop
 * start by name, so renaming those fields breaks them.
 */
using System.Numerics;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Level.Effects;

public sealed class Tiled_Texture_AnimationTests
{
    private static (Tiled_Texture_Animation Anim, MeshRenderer Renderer) Build(int columns, int rows, float wait = 0f)
    {
        var go = new GameObject("Sheet");
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderCatalog.Unlit);
        Tiled_Texture_Animation anim = GameTestKit.AddConfigured<Tiled_Texture_Animation>(go, a =>
        {
            a._uvTieX = columns;
            a._uvTieY = rows;
            a.mWaitBeforeStart = wait;
        });
        return (anim, renderer);
    }

    /// <summary>The frame number an offset shows (rows from the top, the bottom row at offset y 1).</summary>
    private static int FrameOf(Vector2 offset, int columns, int rows)
    {
        // Rounding absorbs float error, where a plain cast could land one column too low.
        int column = (int)MathF.Round(offset.X * columns);
        // On 4 rows, y 0.75 gives 1 and so row 0; y 1 gives 0, which the next line wraps to row 3.
        int rowTerm = (int)MathF.Round((1f - offset.Y) * rows);
        // Adding rows first keeps the remainder from going negative, because in C# -1 % 4 is -1.
        int row = (rowTerm - 1 + rows) % rows;
        return row * columns + column;
    }

    private static List<int> FramesShown(Engine engine, MeshRenderer renderer, int columns, int rows, float seconds, float dt)
    {
        // Begins with the frame already on show, so a first tick that sets the same frame adds
        // nothing.
        var shown = new List<int> { FrameOf(renderer.Material!.MainTextureOffset, columns, rows) };
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(dt);
            int f = FrameOf(renderer.Material!.MainTextureOffset, columns, rows);
            if (f != shown[^1]) shown.Add(f);
        }
        return shown;
    }

    [Fact]
    public void A_4x4_sheet_plays_every_frame_once_then_loops_from_frame_3_at_10_fps()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (_, renderer) = Build(4, 4);
        // The component sets scale and offset in its first frame; (0, 0.75) is the top left cell.
        engine.Frame(0.01f);
        Assert.Equal(new Vector2(0.25f, 0.25f), renderer.Material!.MainTextureScale);
        Assert.Equal(new Vector2(0f, 0.75f), renderer.Material.MainTextureOffset);

        List<int> shown = FramesShown(engine, renderer, 4, 4, 3.0f, 0.01f);

        // 0 to 15, then 3 to 15, then 3 again: 16 + 13 + 1 = 30 entries.
        int[] expected = [.. Enumerable.Range(0, 16), .. Enumerable.Range(3, 13), 3];
        Assert.Equal(expected, shown.Take(expected.Length));
        // 10 changes a second: 30 ticks in 3 s, one of them on the frame 0 already shown
        Assert.InRange(shown.Count, 29, 31);
    }

    /// <summary>
    /// These sheets have 3, 3 and 2 frames, so a loop start of 3 would lie past the last one; the
    /// component is expected to fall back to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    [InlineData(2, 1)]
    public void A_sheet_with_no_more_frames_than_the_loop_start_loops_over_all_frames(int columns, int rows)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (anim, renderer) = Build(columns, rows);
        engine.Frame(0.01f);

        List<int> shown = FramesShown(engine, renderer, columns, rows, 1.2f, 0.01f);

        int n = columns * rows;
        // Both sides are cut to the same length, so a tick that falls just outside the 1.2 s does
        // not matter.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i % n).Take(shown.Count), shown.Take(12));
        Assert.Equal(0, AuthoredFields.Get<int>(anim, "mLoopStartFrame"));
    }

    [Fact]
    public void After_a_start_wait_the_first_change_comes_in_the_first_frame_past_it_and_shows_frame_0()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (anim, renderer) = Build(4, 4, wait: 1f);
        // An eighth has an exact binary form, so eight frames add up to exactly 1 s, and the wait
        // must still hold at that point.
        const float dt = 0.125f;
        for (int i = 0; i < 8; i++)
        {
            engine.Frame(dt);
            Assert.Equal(0, AuthoredFields.Get<int>(anim, "mFrameCntr"));
        }

        engine.Frame(dt);
        // The counter is already one ahead of the frame on show: it reads 1 while frame 0 is
        // visible.
        Assert.Equal(1, AuthoredFields.Get<int>(anim, "mFrameCntr"));
        Assert.Equal(0, FrameOf(renderer.Material!.MainTextureOffset, 4, 4));
        // 0.125 s is longer than the 0.1 s between changes, so one more frame is enough for the
        // next picture.
        engine.Frame(dt);
        Assert.Equal(1, FrameOf(renderer.Material!.MainTextureOffset, 4, 4));
    }

    [Fact]
    public void Bottom_row_frames_wrap_the_offset_to_1()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (_, renderer) = Build(2, 2);
        engine.Frame(0.01f);
        var offsets = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            engine.Frame(0.01f);
            Vector2 o = renderer.Material!.MainTextureOffset;
            if (offsets.Count == 0 || offsets[^1] != o) offsets.Add(o);
        }

        // The top row of two sits at y 0.5. The bottom row is written as 1 rather than 0, the same
        // place on a repeating texture.
        Assert.Equal([new(0f, 0.5f), new(0.5f, 0.5f), new(0f, 1f), new(0.5f, 1f)], offsets.Take(4));
    }

    [Fact]
    public void Without_a_renderer_the_animation_switches_itself_off()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Tiled_Texture_Animation anim = GameTestKit.AddConfigured<Tiled_Texture_Animation>(new GameObject("Bare"), a => a._uvTieX = 4);
        engine.RunFor(0.5f);

        Assert.False(anim.Enabled);
        // A counter still at 0 shows that no tick ran before the switch-off.
        Assert.Equal(0, AuthoredFields.Get<int>(anim, "mFrameCntr"));
    }

    /// <summary>
    /// One case has zero columns and the other a negative row count, so both fields and both kinds
    /// of bad value are covered.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    public void A_sheet_without_columns_or_rows_logs_an_error_and_switches_off(int columns, int rows)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var logs = new LogCapture();
        var (anim, _) = Build(columns, rows);
        engine.RunFor(0.5f);

        Assert.False(anim.Enabled);
        Assert.Contains(logs.Messages(LogLevel.Error), m => m.Contains("at least one column and one row"));
    }

    [Fact]
    public void Animating_allocates_nothing_per_frame()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Build(4, 4);
        // Lets the start-up and the first few changes pass before measuring.
        engine.RunFor(0.5f);

        // Three seconds hold about 30 changes, enough to include the jump from frame 15 back to
        // frame 3.
        Assert.Equal(0, Allocations.Least(() => engine.RunFor(3f)));
    }
}
