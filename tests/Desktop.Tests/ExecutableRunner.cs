using System.Diagnostics;

namespace Trailhaul.Desktop.Tests;

/// <summary>Runs the built game executable (next to the test assembly) and collects its output.</summary>
internal static class ExecutableRunner
{
    public static string ExecutablePath
    {
        get
        {
            string dir = AppContext.BaseDirectory;
            string dll = Path.Combine(dir, "trailhaul.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("The game assembly is not beside the tests.", dll);
            return dll;
        }
    }

    private static readonly string StateDirectory = Directory.CreateTempSubdirectory("trailhaul-state-").FullName;

    public static bool CanOpenWindow(out bool useXvfb)
    {
        useXvfb = false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        useXvfb = File.Exists("/usr/bin/xvfb-run");
        return useXvfb;
    }

    /// <summary>
    /// Data, state and home folders of the run's own under <paramref name="dir"/>; the home's ALSA default is the
    /// null device, so window runs open real audio output, silently.
    /// </summary>
    public static Dictionary<string, string> IsolatedEnv(string dir)
    {
        string home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        return new()
        {
            ["TRAILHAUL_DATA_DIR"] = Path.Combine(dir, "data"),
            ["XDG_STATE_HOME"] = Path.Combine(dir, "state"),
            ["HOME"] = home,
        };
    }

    public static (int Code, string Output) Run(IEnumerable<string> args, bool xvfb, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo
        {
            FileName = xvfb ? "/usr/bin/xvfb-run" : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (xvfb)
        {
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(ExecutablePath);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // the game's log file and crash logs go to a scratch state folder, not the user's
        psi.Environment["XDG_STATE_HOME"] = StateDirectory;
        if (env is not null)
        {
            foreach ((string k, string v) in env) psi.Environment[k] = v;
        }
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeout}.");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
