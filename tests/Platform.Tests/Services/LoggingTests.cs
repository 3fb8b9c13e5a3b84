/*
 * Covers the log's in-memory capture, its file sink with roll-over, and the choice of data and
 * state folders. Log is static, so the constructor silences the console before each test, and
 * Dispose restores the setting and removes the temporary folder.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Tests.Services;

public sealed class LoggingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trailhaul-log-" + Guid.NewGuid().ToString("N"));
    private readonly bool _console = Log.ToConsole;

    public LoggingTests() => Log.ToConsole = false;

    public void Dispose()
    {
        Log.ToConsole = _console;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Capture_sees_each_level_until_disposed()
    {
        // Declared outside the using block so that its lines can still be read after disposal,
        // when a further message must not reach it.
        LogCapture capture;
        using (capture = new LogCapture())
        {
            Log.Info("Spindra - (pond) ready");
            Log.Warning("slow frame");
            Log.Error("Error on load x");
            Assert.Equal([new LogLine(LogLevel.Info, "Spindra - (pond) ready"), new LogLine(LogLevel.Warning, "slow frame"), new LogLine(LogLevel.Error, "Error on load x")], capture.Lines);
            Assert.True(capture.Contains("pond", LogLevel.Info));
            Assert.False(capture.Contains("pond", LogLevel.Error));
        }
        Log.Info("after");
        Assert.False(capture.Contains("after"));
    }

    [Fact]
    public void File_sink_writes_whole_lines_that_are_on_disk_at_once_from_many_threads()
    {
        // Neither _dir nor its "state" folder exists yet, so the sink has to create the folders on
        // the way to its file.
        string path = Path.Combine(_dir, "state", DataFolders.LogFileName);
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            try
            {
                Log.Warning("first");
                // flushed per line: readable while the sink is still open
                string early = File.ReadAllText(path);
                Assert.Contains(" warn  first", early);

                Parallel.For(0, 8, t =>
                {
                    for (int i = 0; i < 250; i++) Log.Info($"thread {t} line {i}");
                });
            }
            finally
            {
                // Detached before the using block closes the sink. Otherwise the static log would
                // go on handing messages to a closed file.
                Log.RemoveSink(sink);
            }
        }
        string[] lines = File.ReadAllLines(path);
        // One warning plus 8 threads with 250 lines each make 2001. The pattern below then shows
        // that no two threads' lines ran into each other.
        Assert.Equal(1 + 8 * 250, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info  thread \d line \d+$", l));

        // The file is far beyond 1024 bytes, so opening it again moves the 2001 lines to ".1" and
        // starts a new file holding just "fresh".
        using (var again = new FileLogSink(path, rollOverBytes: 1024)) again.Write(LogLevel.Error, "fresh");
        Assert.Equal(lines.Length, File.ReadAllLines(path + ".1").Length);
        Assert.EndsWith("error fresh", Assert.Single(File.ReadAllLines(path)));
    }

    /// <summary>
    /// An option or TRAILHAUL_DATA_DIR is used as given, while an XDG folder gets "trailhaul"
    /// appended. Relative XDG paths are ignored in favour of the defaults under the home folder.
    /// The option and TRAILHAUL_DATA_DIR do not affect the state folder.
    /// </summary>
    [Theory]
    // option, TRAILHAUL_DATA_DIR, XDG_DATA_HOME, XDG_STATE_HOME, expected data folder, expected state folder
    [InlineData("/opt/d", "/env/d", "/xdg/data", "/xdg/state", "/opt/d", "/xdg/state/trailhaul")]
    [InlineData(null, "/env/d", "/xdg/data", null, "/env/d", "/home/u/.local/state/trailhaul")]
    [InlineData(null, null, "/xdg/data", "/xdg/state", "/xdg/data/trailhaul", "/xdg/state/trailhaul")]
    [InlineData(null, null, null, null, "/home/u/.local/share/trailhaul", "/home/u/.local/state/trailhaul")]
    [InlineData(null, "", "relative/data", "relative/state", "/home/u/.local/share/trailhaul", "/home/u/.local/state/trailhaul")]
    public void Data_and_state_folders_follow_option_environment_and_xdg(string? option, string? own, string? xdgData, string? xdgState, string data, string state)
    {
        // Answers lookups from the test row, so the machine's real environment plays no part.
        string? Env(string name) => name switch
        {
            "TRAILHAUL_DATA_DIR" => own,
            "XDG_DATA_HOME" => xdgData,
            "XDG_STATE_HOME" => xdgState,
            _ => null,
        };
        Assert.Equal(data, DataFolders.ResolveData(option, Env, "/home/u"));
        Assert.Equal(state, DataFolders.ResolveState(Env, "/home/u"));
    }
}
