using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Trailhaul.Desktop.Tests;

/// <summary>Two headless runs of the executable with the same options and seed.</summary>
[Trait("Category", "Level")]
public sealed class DeterminismTests
{
    // The physics library's triangle-mesh grounds (Offroad_1, Bank) give finish times a few
    // frames apart from one process to the next; levels on box colliders repeat to the frame.
    private const double Spread = 0.5;

    private static JArray Visits(string seed)
    {
        string dir = Directory.CreateTempSubdirectory("trailhaul-det-").FullName;
        string report = Path.Combine(dir, "report.json");
        (int code, string output) = ExecutableRunner.Run(
            ["--headless", "--autodrive", "--level", "1", "--seconds", "150", "--seed", seed, "--report", report, "--data-dir", Path.Combine(dir, "data")],
            xvfb: false, TimeSpan.FromMinutes(3));
        Assert.True(code == 0, output);
        JArray levels = (JArray)JObject.Parse(File.ReadAllText(report))["levels"]!;
        Directory.Delete(dir, recursive: true);
        return levels;
    }

    [Fact]
    public async Task Runs_with_the_same_seed_visit_the_same_levels_and_finish_them_alike()
    {
        Task<JArray> first = Task.Run(() => Visits("7"));
        Task<JArray> second = Task.Run(() => Visits("7"));
        JArray a = await first, b = await second;

        Assert.True(a.Count >= 9, $"only {a.Count} visits");
        Assert.Equal(a.Select(v => (int)v["index"]!), b.Select(v => (int)v["index"]!));
        Assert.Equal(a.Select(v => (bool)v["completed"]!), b.Select(v => (bool)v["completed"]!));
        double worst = 0;
        for (int i = 0; i < a.Count; i++)
        {
            if (!(bool)a[i]["completed"]!) continue;
            worst = Math.Max(worst, Math.Abs((double)a[i]["finishSeconds"]! - (double)b[i]["finishSeconds"]!));
        }
        Assert.True(worst <= Spread, $"finish times differ by up to {worst.ToString("F3", CultureInfo.InvariantCulture)} s");
    }
}
