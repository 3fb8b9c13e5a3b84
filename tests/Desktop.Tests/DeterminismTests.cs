/*
 * Runs the executable twice with one seed and compares the "levels" arrays of the two JSON
 * reports.
 */
using Newtonsoft.Json.Linq;

namespace Trailhaul.Desktop.Tests;

/// <summary>Two headless runs of the executable with the same options and seed.</summary>
[Trait("Category", "Level")]
public sealed class DeterminismTests
{
    private static JArray Visits(string seed)
    {
        // The two runs overlap in time, so each has its own directory for report and data.
        string dir = Directory.CreateTempSubdirectory("trailhaul-det-").FullName;
        string report = Path.Combine(dir, "report.json");
        (int code, string output) = ExecutableRunner.Run(
            ["--headless", "--autodrive", "--level", "1", "--seconds", "150", "--seed", seed, "--report", report, "--data-dir", Path.Combine(dir, "data")],
            xvfb: false, TimeSpan.FromMinutes(3));
        // The captured output becomes the failure message. A failed run also leaves its directory
        // on disk, since the delete comes later.
        Assert.True(code == 0, output);
        JArray levels = (JArray)JObject.Parse(File.ReadAllText(report))["levels"]!;
        Directory.Delete(dir, recursive: true);
        return levels;
    }

    [Fact]
    public async Task Runs_with_the_same_seed_give_the_same_visits_and_finish_times()
    {
        Task<JArray> first = Task.Run(() => Visits("7"));
        Task<JArray> second = Task.Run(() => Visits("7"));
        JArray a = await first, b = await second;

        // Two empty or cut-short reports could also be equal, so a minimum is required first.
        Assert.True(a.Count >= 9, $"only {a.Count} visits");
        Assert.True(JToken.DeepEquals(a, b), $"the runs' visits differ:\n{a}\n{b}");
    }
}
