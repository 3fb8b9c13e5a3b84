/*
 * Covers the plain data side of hosting: command-line parsing, finding a level by number or name,
 * and frame-time percentiles. HostOptions.Parse and LevelCatalog.Resolve share one contract, which
 * the tests hold from both sides: a result comes with a null error, and a null result comes with a
 * reason. No engine or window is started; only the main scene test reads files, from the assets
 * folder beside the test assembly.
 */
using Trailhaul.Desktop.Hosting;

namespace Trailhaul.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        // The cap is given as --fps-cap=30 and the other values as separate arguments, so both
        // spellings are covered.
        HostOptions? o = HostOptions.Parse(
            ["--level", "3", "--headless", "--autodrive", "--seconds", "2.5", "--screenshot", "a.png", "--benchmark",
             "--report", "r.json", "--data-dir", "/tmp/d", "--fps-cap=30", "--scene", "Empty",
             "--validate", "templates/t.template.json", "--assets", "assets", "--window", "1920x1080", "--seed", "7"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("3", o.Level);
        Assert.True(o.Headless && o.Autodrive && o.Benchmark);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("r.json", o.Report);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(30, o.FpsCap);
        Assert.Equal("Empty", o.Scene);
        Assert.Equal("templates/t.template.json", o.Validate);
        Assert.Equal("assets", o.AssetsDir);
        Assert.Equal((1920, 1080), o.Window);
        Assert.Equal(7, o.Seed);
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--level")]
    [InlineData("--level", "-1")]
    [InlineData("--level", "0")]
    [InlineData("--level", "2.5")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "1e308")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--headless=yes")]
    [InlineData("stray")]
    [InlineData("--validate")]
    [InlineData("--window", "1920")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "-5x720")]
    [InlineData("--gallery")]
    [InlineData("--seed", "-3")]
    [InlineData("--seed", "x")]
    public void BadOptionsAreRejectedWithAReason(params string[] args)
    {
        // The cases cover more than syntax: --screenshot must not swallow the option after it as
        // its value, a flag such as --headless takes no value, and 100x100 is well formed but
        // still refused.
        Assert.Null(HostOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Gallery_takes_a_folder_and_lets_the_bot_play()
    {
        HostOptions? o = HostOptions.Parse(["--gallery", "out/gallery"], out string? error);
        Assert.Null(error);
        Assert.Equal("out/gallery", o!.Gallery);
        // No --autodrive was passed; --gallery turns it on by itself.
        Assert.True(o.Autodrive);
    }

    [Theory]
    [InlineData("1", 0)]
    [InlineData("3", 2)]
    [InlineData("bank", 1)]
    [InlineData("Ramp", 2)]
    [InlineData("4", null)]
    [InlineData("0", null)]
    [InlineData("Offroad_9", null)]
    public void LevelsAreFoundByShownNumberOrName(string text, int? index)
    {
        var levels = new LevelCatalog(["Offroad", "Bank", "Ramp"]);
        // Shown numbers start at 1 and indices at 0, so "3" gives 2. Names match whatever their
        // case, as "bank" shows, and "4" is past the end of three levels.
        Assert.Equal(index, levels.Resolve(text, out string? error));
        Assert.Equal(index is null, error is not null);
    }

    [Fact]
    public void MainSceneLevelsReadFromTheAssets()
    {
        LevelCatalog levels = LevelCatalog.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.Equal(["Offroad", "Offroad_1", "Bank"], levels.Names.Take(3));
        Assert.Equal(2, levels.Resolve("Bank", out _));
    }

    [Fact]
    public void PercentilesUseNearestRank()
    {
        var t = new FrameTimes(100);
        // Added from 100 down to 1, so a percentile that relied on the order of arrival would be
        // wrong: the 95th must be 95, not 6.
        for (int i = 1; i <= 100; i++) t.Add(101 - i);
        Assert.Equal(50, t.Percentile(50));
        Assert.Equal(95, t.Percentile(95));
        Assert.Equal(99, t.Percentile(99));
        // With no frames recorded the answer is 0 rather than an exception.
        Assert.Equal(0, new FrameTimes(4).Percentile(50));
    }
}
