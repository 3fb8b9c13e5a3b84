/*
 * Launches the helper through a dotnet host so that tests can read and write a store from a second
 * process. Start hands over the running process, whose streams and disposal are then the caller's
 * task, while Run builds on it, collects the output and turns a non-zero exit code into an
 * exception.
 */
using System.Diagnostics;

namespace Trailhaul.Platform.Tests.Services;

/// <summary>Runs the PrefsWriter helper (built beside the tests) against a store file in another process.</summary>
internal static class ChildStore
{
    private static string HelperDll => Path.Combine(AppContext.BaseDirectory, "Trailhaul.PrefsWriter.dll");

    /// <summary>
    /// Prefers the host named by the environment if that file exists, then the current process if
    /// it is dotnet itself, and last whatever "dotnet" the path finds.
    /// </summary>
    private static string DotnetHost
    {
        get
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            string? self = Environment.ProcessPath;
            return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(HelperDll);
        // ArgumentList passes each entry as one argument, so paths with spaces and JSON text need
        // no quoting.
        foreach (string a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("Could not start the store helper.");
    }

    /// <summary>Runs the helper to its end and returns its output lines.</summary>
    public static string[] Run(params string[] args)
    {
        using Process p = Start(args);
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) throw new TimeoutException("Store helper did not finish.");
        if (p.ExitCode != 0) throw new InvalidOperationException($"Store helper failed ({p.ExitCode}): {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
