/*
 * Runs StartChecks.Problem against a scratch folder on disk and expects null for usable options or
 * a message for refused ones. The constructor fills the folder with one scene file and one plain
 * file, and Dispose deletes it; xUnit makes a new instance for each test case, so a case starts
 * from a fresh folder. Refused cases are rows of command-line text in a static table, with a {dir}
 * mark that the test replaces by the instance's own scratch path.
 */
using Trailhaul.Desktop.Hosting;

namespace Trailhaul.Desktop.Tests;

/// <summary>What the command line names is checked before the run, so a bad path never costs a whole run.</summary>
public sealed class StartChecksTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trailhaul-checks-").FullName;

    public StartChecksTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "assets", "scenes"));
        File.WriteAllText(Path.Combine(_dir, "assets", "scenes", "Main.scene.json"), "{}");
        // A regular file where the cases name a folder: a directory can be created neither at this
        // path nor below it.
        File.WriteAllText(Path.Combine(_dir, "afile"), "x");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Assets => Path.Combine(_dir, "assets");

    /// <summary>
    /// The lookup answers for one variable and gives null for other names, so settings on the
    /// machine running the tests cannot change the result.
    /// </summary>
    private string? Problem(HostOptions o, string? envDataDir = null, bool display = true)
        => StartChecks.Problem(o, Assets, name => name == "TRAILHAUL_DATA_DIR" ? envDataDir : null, () => display);

    private static readonly HostOptions Headless = new() { Headless = true };

    /// <summary>
    /// In the first row, Main comes from the scene file the constructor writes, while Empty is
    /// expected although no file exists for it. The /proc rows rely on Linux, where new entries
    /// there are refused even to root.
    /// </summary>
    public static readonly TheoryData<string, string[], string?, string> Refused = new()
    {
        // case, command line ({dir}: the scratch folder), TRAILHAUL_DATA_DIR, message fragment
        { "unknown scene", ["--headless", "--scene", "Nope"], null, "no scene named 'Nope' (scenes: Empty, Main)" },
        { "scene name leaving the folder", ["--headless", "--scene", "../scenes/Main"], null, "no scene named" },
        { "data folder at a file", ["--headless", "--data-dir", "{dir}/afile"], null, "--data-dir: " },
        { "data folder under a file", ["--headless", "--data-dir", "{dir}/afile/sub"], null, "cannot be created" },
        { "data folder that cannot be made", ["--headless", "--data-dir", "/proc/trailhaul-nope"], null, "cannot be created" },
        { "environment data folder at a file", ["--headless"], "{dir}/afile", "TRAILHAUL_DATA_DIR: " },
        { "report at a folder", ["--headless", "--report", "{dir}"], null, "--report: " },
        { "report under a file", ["--headless", "--report", "{dir}/afile/r.json"], null, "cannot be written" },
        { "report where nothing can be written", ["--headless", "--report", "/proc/trailhaul-r.json"], null, "cannot be written" },
        { "screenshot at a folder", ["--headless", "--screenshot", "{dir}"], null, "--screenshot: " },
        { "window without a display", ["--scene", "Main"], null, "no display; use --headless" },
        { "assets folder missing", ["--headless", "--assets", "{dir}/nope"], null, "--assets: no folder" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_path_is_refused_before_the_run(string name, string[] args, string? envDataDir, string fragment)
    {
        // Rows must parse, since a null result from Parse would fail here before the check is
        // reached.
        HostOptions o = HostOptions.Parse(args.Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal)).ToArray(), out _)!;
        if (o.AssetsDir is not null) o = o with { AssetsDir = null }; // the check is given the folder the host resolved
        string assets = args.Contains("--assets") ? Path.Combine(_dir, "nope") : Assets;
        // The display is reported as absent for each row; the row without --headless is refused
        // for that reason.
        string? problem = StartChecks.Problem(o, assets, n => n == "TRAILHAUL_DATA_DIR" ? envDataDir?.Replace("{dir}", _dir, StringComparison.Ordinal) : null, () => false);
        Assert.True(problem is not null && problem.Contains(fragment, StringComparison.Ordinal), $"{name}: {problem ?? "accepted"}");
    }

    [Fact]
    public void Good_paths_pass_and_leave_no_probe_files_behind()
    {
        string report = Path.Combine(_dir, "out", "r.json");
        string shot = Path.Combine(_dir, "out", "s.png");
        HostOptions o = Headless with { Scene = "Main", DataDir = Path.Combine(_dir, "data", "new"), Report = report, Screenshot = shot };

        Assert.Null(Problem(o));
        Assert.Null(Problem(new HostOptions { Scene = "Empty" }, display: true));

        // The data folder is created by the check and stays, whereas the report and screenshot
        // paths must end without a file.
        Assert.True(Directory.Exists(Path.Combine(_dir, "data", "new")));
        Assert.False(File.Exists(report) || File.Exists(shot));
    }

    [Fact]
    public void An_existing_report_is_not_touched_by_the_check()
    {
        string report = Path.Combine(_dir, "r.json");
        File.WriteAllText(report, "old");
        Assert.Null(Problem(Headless with { Report = report }));
        Assert.Equal("old", File.ReadAllText(report));
    }
}
