/*
 * Runs the published game as a separate process and reads its JSON report to see that level 1 was
 * completed. The folder's contents are checked first, then the game drives itself headless with
 * its files kept in a scratch folder. Without a published folder in the environment the test is
 * skipped.
 */
using System.Diagnostics;

namespace Trailhaul.Desktop.Tests;

/// <summary>
/// The published single-file game (CI publishes it once and names its folder in
/// TRAILHAUL_PUBLISHED_DIR): one executable beside its assets, which plays level 1 to its finish headless.
/// </summary>
public class PublishedExecutableTests
{
    private static string? PublishedDir => Environment.GetEnvironmentVariable("TRAILHAUL_PUBLISHED_DIR");

    [SkippableFact]
    [Trait("Category", "Published")]
    public void The_published_executable_plays_level_one_to_its_finish()
    {
        Skip.If(string.IsNullOrEmpty(PublishedDir), "no published build (CI sets TRAILHAUL_PUBLISHED_DIR after dotnet publish)");
        string dir = PublishedDir!;
        string exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "trailhaul.exe" : "trailhaul");
        Assert.True(File.Exists(exe), $"no executable in {dir}");
        // The list must match exactly, so a library or symbol file left beside the executable
        // fails the test.
        Assert.Equal([Path.GetFileName(exe)], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(["assets"], Directory.GetDirectories(dir).Select(Path.GetFileName));

        string scratch = Directory.CreateTempSubdirectory("trailhaul-published").FullName;
        string report = Path.Combine(scratch, "report.json");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = scratch };
        foreach (string a in new[] { "--headless", "--autodrive", "--level", "1", "--seconds", "30", "--report", report }) psi.ArgumentList.Add(a);
        // Saved data and logs go to the scratch folder, so progress from an earlier run cannot
        // affect this one.
        psi.Environment["TRAILHAUL_DATA_DIR"] = Path.Combine(scratch, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(scratch, "state");
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEndAsync().Result + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the published game did not end");
        // The game's own output becomes the failure message.
        Assert.True(p.ExitCode == 0, output);
        var doc = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(report));
        // The command line counts levels from 1 and the report from 0.
        var first = doc["levels"]!.First(l => (int)l["index"]! == 0);
        Assert.True((bool)first["completed"]!, doc.ToString());
    }
}
