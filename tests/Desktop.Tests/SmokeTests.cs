/*
 * Starts the real executable with many command lines and checks its exit code, its messages and
 * the files it leaves. Code 0 is a finished run, 2 a request that cannot be used and 3 content
 * that is refused; a shader that will not compile must end in a crash log instead. Most tests give
 * the run its own temporary folder, so logs, crash logs and reports can be looked for there.
 * Window tests are skipped where no display can be had, and ScreenshotStats turns their pictures
 * into numbers.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Trailhaul.Desktop.Tests;

/// <summary>The real executable: command-line errors, a headless run, and the window under Xvfb.</summary>
public class SmokeTests
{
    /// <summary>
    /// The longest a single run may take; a test that starts the game several times gives each run
    /// the full time.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The first string in a row is the text to look for, and the rest become the command line.
    /// </summary>
    [Theory]
    [InlineData("Usage: trailhaul", "--bogus")]
    [InlineData("Usage: trailhaul", "--level", "0")]
    [InlineData("no level named 'Nowhere'", "--level", "Nowhere", "--headless")]
    [InlineData("no level 99", "--level", "99", "--headless")]
    public void BadOptionExitsWithTwoAndSaysWhy(string expected, params string[] args)
    {
        (int code, string output) = ExecutableRunner.Run(args, false, Timeout);
        Assert.Equal(2, code);
        Assert.Contains(expected, output);
    }

    /// <summary>
    /// Attributes take only constants, so {dir} stands for the temporary folder and is replaced
    /// when the test runs.
    /// </summary>
    [Theory]
    [InlineData("no display; use --headless", "--scene", "Demo", "--seconds", "1")]
    [InlineData("--scene: no scene named 'Nope'", "--headless", "--scene", "Nope")]
    [InlineData("--report: ", "--headless", "--scene", "Demo", "--report", "{dir}")]
    [InlineData("--data-dir: ", "--headless", "--scene", "Demo", "--data-dir", "{dir}/afile/sub")]
    [InlineData("--validate: templates/T.template.json cannot be written back", "--validate", "templates/T.template.json", "--assets", "{dir}/assets")]
    public void UnusableRequestIsAUsageErrorBeforeAnythingRuns(string message, params string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("trailhaul-smoke").FullName;
        // A plain file in the place of a folder: {dir}/afile/sub can then never be created, which
        // makes the --data-dir row fail. The --report row fails in a similar way, because it names
        // a folder as the file to write.
        File.WriteAllText(Path.Combine(dir, "afile"), "x");
        string template = Path.Combine(dir, "assets", "templates", "T.template.json");
        Directory.CreateDirectory(Path.GetDirectoryName(template)!);
        // The template itself is well formed, so --validate gets past reading it and fails only at
        // writing it back.
        File.WriteAllText(template, """{ "format": 1, "root": { "name": "t" } }""");
        // Held until the method ends, so the file is still locked while the game runs.
        using var locked = new Platform.Testing.ReadOnlyPath(template);
        if (args[0] == "--validate" && !locked.Holds) return; // nothing can make a file unwritable here
        Dictionary<string, string> env = ExecutableRunner.IsolatedEnv(dir);
        // Blank values hide any display of the machine running the tests; otherwise the first row
        // would open a window on a desktop.
        env["DISPLAY"] = "";
        env["WAYLAND_DISPLAY"] = "";

        (int code, string output) = ExecutableRunner.Run(args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal)), false, Timeout, env);

        Assert.True(code == 2, output);
        Assert.Contains(message, output);
        Assert.DoesNotContain("stopped because of an unexpected error", output);
        // A crash log here would mean the request was caught as an unexpected error rather than
        // turned down by a check.
        Assert.False(Directory.Exists(Path.Combine(dir, "state", "trailhaul", "crashes")), "a crash log was written");
    }

    [Fact]
    public void RefusedContentPrintsItsMessageAloneAndExitsWithThree()
    {
        string dir = Directory.CreateTempSubdirectory("trailhaul-smoke").FullName;
        string assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(assets, "templates"));
        File.WriteAllText(Path.Combine(assets, "scenes", "Bad.scene.json"), """{ "format": 1, "objects": [ { "name": "a", "position": [0, NaN, 0] } ] }""");
        // 1e309 is beyond the largest double, about 1.8e308, so it is read as Infinity, and that
        // is the word the expected messages use.
        File.WriteAllText(Path.Combine(assets, "templates", "T.template.json"), """{ "format": 1, "root": { "name": "t", "position": [0, 1e309, 0] } }""");
        // a level file is read when its level is entered: the second one is refused then
        File.WriteAllText(Path.Combine(assets, "scenes", "Main.scene.json"), """
            { "format": 1, "objects": [ { "name": "manager", "components": [ { "type": "GameManager",
              "fields": { "m_levels": [ "templates/Good.template.json", "templates/T.template.json" ] } } ] } ] }
            """);
        // Level 1 in the list above is a good one, so the --level 2 case can only be refused for
        // the second level's file.
        File.WriteAllText(Path.Combine(assets, "templates", "Good.template.json"), """{ "format": 1, "root": { "name": "good" } }""");
        Directory.CreateDirectory(Path.Combine(assets, "resources"));
        File.WriteAllText(Path.Combine(assets, "resources", "CoreLoaderConfigs.asset.json"), """{ "format": 1, "type": "Norvi.Core.CoreLoaderConfigs", "fields": {} }""");

        (string[] Args, string Message)[] cases =
        [
            (["--headless", "--assets", assets, "--scene", "Bad"], "scenes/Bad.scene.json: $.objects[0].position[1]: NaN is not a finite number"),
            (["--validate", "templates/T.template.json", "--assets", assets], "templates/T.template.json: $.root.position[1]: Infinity is not a finite number"),
            (["--headless", "--assets", assets, "--level", "2", "--seconds", "0.1"], "templates/T.template.json: $.root.position[1]: Infinity is not a finite number"),
        ];
        foreach ((string[] args, string message) in cases)
        {
            (int code, string output) = ExecutableRunner.Run(args, false, Timeout, ExecutableRunner.IsolatedEnv(dir));

            Assert.True(code == 3, output);
            // The message must come first in the output, with no log lines or banner before it.
            Assert.StartsWith(message, output.Trim());
            Assert.DoesNotContain("stopped because of an unexpected error", output);
            // Lines of a .NET stack trace begin this way, so none may be shown to the player.
            Assert.DoesNotContain("   at ", output);
        }
        // Checked once after the loop, since all the cases share the same state folder.
        Assert.False(Directory.Exists(Path.Combine(dir, "state", "trailhaul", "crashes")), "a crash log was written");
    }

    [Fact]
    public void HeadlessDemoRunWritesAReport()
    {
        string dir = Directory.CreateTempSubdirectory("trailhaul-smoke").FullName;
        string report = Path.Combine(dir, "report.json");
        (int code, string output) = ExecutableRunner.Run(
            ["--headless", "--scene", "Demo", "--seconds", "2", "--report", report], false, Timeout, ExecutableRunner.IsolatedEnv(dir));
        Assert.True(code == 0, output);
        string json = File.ReadAllText(report);
        var doc = Newtonsoft.Json.Linq.JObject.Parse(json);
        // 2 s at 60 frames per second make 120 frames, and at 50 physics steps per second 100
        // steps. Exact counts hold because a headless run advances by fixed steps, not by the
        // clock.
        Assert.Equal(120, (int)doc["frames"]!);
        Assert.Equal(100, (int)doc["physicsSteps"]!);
        Assert.InRange((double)doc["gameSeconds"]!, 1.99, 2.01);
        Assert.True((double)doc["peakMemoryMB"]! > 0);
        Assert.NotNull(doc["levels"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConsoleShowsInformationLinesOnlyWhenVerbose(bool verbose)
    {
        string dir = Directory.CreateTempSubdirectory("trailhaul-smoke").FullName;
        string[] args = ["--headless", "--level", "1", "--seconds", "1"];
        (int code, string output) = ExecutableRunner.Run(verbose ? [.. args, "--verbose"] : args, false, Timeout, ExecutableRunner.IsolatedEnv(dir));
        Assert.True(code == 0, output);
        // One comparison covers both rows: the lines must be there with --verbose and missing
        // without it.
        Assert.Equal(verbose, output.Contains("[info]", StringComparison.Ordinal));
        // The log file has to hold the information lines in both rows, so leaving out --verbose
        // quietens only the console.
        string log = File.ReadAllText(Path.Combine(dir, "state", "trailhaul", "trailhaul.log"));
        Assert.Contains("Info", log, StringComparison.OrdinalIgnoreCase);
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void WindowedDemoDrawsAPicture()
    {
        Skip.IfNot(ExecutableRunner.CanOpenWindow(out bool xvfb), "no display can be had here (no DISPLAY and no xvfb-run)");
        string dir = Directory.CreateTempSubdirectory("trailhaul-smoke").FullName;
        string shot = Path.Combine(dir, "shot.png");
        (int code, string output) = ExecutableRunner.Run(
            ["--scene", "Demo", "--seconds", "3", "--screenshot", shot], xvfb, Timeout, ExecutableRunner.IsolatedEnv(dir));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + output);
        Assert.DoesNotContain("failed to compile", output);

        ScreenshotStats stats = ScreenshotStats.Read(shot);
        // No size is given on the command line and the environment is isolated, so this is the
        // window's default size.
        Assert.Equal((1280, 720), (stats.Width, stats.Height));
        Assert.True(stats.DistinctColors > 500, $"only {stats.DistinctColors} distinct colours");
        // the demo's title bar (canvas widget) at the top differs from the 3D view below it
        Assert.True(stats.RegionDifference(new(0, 0, 1280, 100), new(0, 200, 1280, 100)) > 30,
            "the UI region looks like its surroundings");
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void TheDemoPanelShowsTheStrokesItsPainterDrewThisRun()
    {
        Skip.IfNot(ExecutableRunner.CanOpenWindow(out bool xvfb), "no display can be had here (no DISPLAY and no xvfb-run)");
        string dir = Directory.CreateTempSubdirectory("trailhaul-smoke").FullName;
        string shot = Path.Combine(dir, "shot.png");
        // benchmark frames step the game by 1/60 s, so the camera and the brush are where they always are at 3 s
        (int code, string output) = ExecutableRunner.Run(
            ["--scene", "Demo", "--benchmark", "--seconds", "3", "--screenshot", shot], xvfb, Timeout, ExecutableRunner.IsolatedEnv(dir));
        Assert.True(code == 0, output);

        // the panel's custom render texture starts dark blue; the brush leaves coloured arcs on it
        int strokes = ScreenshotStats.Read(shot).SaturatedPixels(new(515, 195, 65, 110), 80);
        Assert.True(strokes > 200, $"{strokes} coloured pixels on the painted panel");
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void AShaderThatFailsToCompileLeavesTheDriversMessageInTheCrashLog()
    {
        Skip.IfNot(ExecutableRunner.CanOpenWindow(out bool xvfb), "no display can be had here (no DISPLAY and no xvfb-run)");
        string dir = Directory.CreateTempSubdirectory("trailhaul-smoke").FullName;
        string built = Path.Combine(AppContext.BaseDirectory, "assets"), assets = Path.Combine(dir, "assets");
        // The whole assets folder is copied so that one shader can be spoilt without touching the
        // files other tests use, and so that nothing else is missing.
        foreach (string file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(assets, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Has to come after the copying, because it overwrites the good Sky.fs put there by the
        // loop.
        File.WriteAllText(Path.Combine(assets, "shaders", "Sky.fs"), "#version 330\nthis is not a shader;\n");

        (int code, string output) = ExecutableRunner.Run(["--assets", assets, "--scene", "Demo", "--seconds", "1"], xvfb, Timeout, ExecutableRunner.IsolatedEnv(dir));

        Assert.True(code != 0, output); // 1 from the game; xvfb-run may put its own code over it
        // Single demands exactly one crash log and hands back its path.
        string crash = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(dir, "state", "trailhaul", "crashes"))));
        Assert.Contains("Sky.fs", crash);
        int driver = crash.IndexOf("Graphics log (most recent last):", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing heading, so this check must come before the text is cut
        // at that position.
        Assert.True(driver > 0, crash);
        Assert.Contains("Compile error", crash[driver..]);
        // Looks past the words "Compile error" for the driver's own "error:" text, so a bare note
        // that compiling failed is not enough.
        Assert.Contains("error:", crash[crash.IndexOf("Compile error", StringComparison.Ordinal)..]);
    }

    [SkippableTheory]
    [Trait("Category", "Window")]
    [InlineData("--scene Demo --seconds 8")]
    // the bot reaches the lift's sensor at about 6 s: the deck gets its detail maps in a new look
    [InlineData("--level Ramp --autodrive --seconds 8")]
    public void WindowedFramesAllocateNothingOnceWarm(string options)
    {
        Skip.IfNot(ExecutableRunner.CanOpenWindow(out bool xvfb), "no display can be had here (no DISPLAY and no xvfb-run)");
        string dir = Directory.CreateTempSubdirectory("trailhaul-smoke").FullName;
        (int code, string output) = ExecutableRunner.Run(
            [.. options.Split(' '), "--benchmark"], xvfb, Timeout, ExecutableRunner.IsolatedEnv(dir));
        Assert.True(code == 0, output);
        // The three groups are the average bytes per frame, the number of frames that allocated
        // and the number of frames counted.
        Match m = Regex.Match(output, @"managed bytes allocated per frame after warm-up: ([0-9.]+); frames that allocated after warm-up: (\d+) of (\d+)");
        Assert.True(m.Success, "no allocation line in the benchmark output\n" + output);
        // Without enough frames after warm-up the zeros below would prove nothing.
        Assert.True(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) >= 200, m.Value);
        // The count is checked besides the average because a few bytes spread over many frames
        // could be rounded down to zero in print.
        Assert.True(m.Groups[2].Value == "0", m.Value);
        Assert.Equal(0.0, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }
}

/// <summary>Colour statistics of a PNG, read with raylib's image loader (no window needed).</summary>
internal sealed class ScreenshotStats
{
    /// <summary>
    /// Stored row by row from the top left: the pixel at x, y is at y * Width + x.
    /// </summary>
    private readonly Color[] _pixels;

    private ScreenshotStats(int w, int h, Color[] pixels)
    {
        Width = w;
        Height = h;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Packs red, green and blue into one number, so (255, 128, 0) becomes 0xFF8000. Alpha is left
    /// out, and the count is worked out anew at each call.
    /// </summary>
    public int DistinctColors => _pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>
    /// Copies the pixels out of raylib's unmanaged memory into an array and then frees that memory,
    /// so the object needs no disposing.
    /// </summary>
    public static unsafe ScreenshotStats Read(string path)
    {
        Image img = Raylib.LoadImage(path);
        try
        {
            Color* colors = Raylib.LoadImageColors(img);
            var px = new Color[img.Width * img.Height];
            for (int i = 0; i < px.Length; i++) px[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new ScreenshotStats(img.Width, img.Height, px);
        }
        finally
        {
            // The image has its own unmanaged memory apart from the colour array, and it is freed
            // even if the copying throws.
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Distance between the mean colours of two regions (0..441).</summary>
    public double RegionDifference(Rectangle a, Rectangle b)
    {
        (double r1, double g1, double b1) = Mean(a);
        (double r2, double g2, double b2) = Mean(b);
        // Straight-line distance in RGB space: means that differ by 20 in each channel are about
        // 34.6 apart, just over the 30 the title bar test asks for.
        return Math.Sqrt((r1 - r2) * (r1 - r2) + (g1 - g2) * (g1 - g2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>Pixels of the region whose brightest and darkest channels differ by more than <paramref name="spread"/>.</summary>
    public int SaturatedPixels(Rectangle r, int spread)
    {
        int n = 0;
        // A region reaching past the right or bottom edge is cut there. The left and top are not
        // cut, so the caller must keep them at zero or more.
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height) && y < Height; y++)
        {
            for (int x = (int)r.X; x < (int)(r.X + r.Width) && x < Width; x++)
            {
                Color c = _pixels[y * Width + x];
                // With a spread of 80, (200, 100, 90) counts because its channels lie 110 apart,
                // while a grey has a difference of 0 and a dark blue like (10, 15, 60) only 50.
                if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > spread) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Averages each channel over the part of the region inside the picture, with the same edge
    /// rules as SaturatedPixels.
    /// </summary>
    private (double, double, double) Mean(Rectangle r)
    {
        double sr = 0, sg = 0, sb = 0;
        int n = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height) && y < Height; y++)
        {
            for (int x = (int)r.X; x < (int)(r.X + r.Width) && x < Width; x++)
            {
                Color c = _pixels[y * Width + x];
                sr += c.R; sg += c.G; sb += c.B; n++;
            }
        }
        // A region with no pixel in the picture gives black, as 0 / 0 would make NaN and spoil the
        // distance.
        return n == 0 ? (0, 0, 0) : (sr / n, sg / n, sb / n);
    }
}
