/*
 * Checks the order in which DataPaths.DataDirectory picks the data directory, by taking away the
 * winning source step by step. Environment variables belong to the whole process, so the old
 * values are saved first and put back in a finally block.
 */
using Trailhaul.Desktop.Hosting;

namespace Trailhaul.Desktop.Tests;

public class DataPathsTests
{
    [Fact]
    public void CommandLineThenEnvironmentThenXdgThenHome()
    {
        string? oldData = Environment.GetEnvironmentVariable("TRAILHAUL_DATA_DIR");
        string? oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("TRAILHAUL_DATA_DIR", "/tmp/env-data");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/cli", DataPaths.DataDirectory("/tmp/cli"));
            Assert.Equal("/tmp/env-data", DataPaths.DataDirectory(null));
            // Null removes the variable, which lets XDG_DATA_HOME decide, with "trailhaul"
            // appended to it.
            Environment.SetEnvironmentVariable("TRAILHAUL_DATA_DIR", null);
            Assert.Equal("/tmp/xdg/trailhaul", DataPaths.DataDirectory(null));
            // A relative XDG path is passed over, so the result falls back to .local/share under
            // the home directory.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "trailhaul"), DataPaths.DataDirectory(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TRAILHAUL_DATA_DIR", oldData);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
}
