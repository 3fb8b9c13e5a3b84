/*
 * Runs the game from the command line and turns the outcome into an exit code. Main wraps Run with
 * startup marks; Run parses the options, checks that the start is possible, resolves the level and
 * hands a GameSession to the gallery, headless or window host. Help, validation and usage errors
 * end before a session exists. Failures while the session is created or running become a content
 * or crash code.
 */
using Trailhaul.Desktop.Hosting;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop;

internal static class Program
{
    /// <summary>A benchmark without --seconds runs this long.</summary>
    private const double BenchmarkSeconds = 10;

    private static int Main(string[] args)
    {
        StartupTimeline.Mark("runtime started, Main entered");
        int code = Run(args);
        StartupTimeline.Mark("session closed");
        if (Verbose) Console.Error.Write(StartupTimeline.Describe());
        return code;
    }

    /// <summary>
    /// Set by Run once the start checks pass and read by Main afterwards, so help and early usage
    /// errors print no timeline.
    /// </summary>
    private static bool Verbose;

    private static int Run(string[] args)
    {
        HostOptions? options = HostOptions.Parse(args, out string? error);
        if (options is null) return UsageError(error!);
        // the preference store's library loads beside the checks and the level list
        if (!options.Help && options.Validate is null)
        {
            // Skipped for help and validation, which return without opening a session.
            PreferenceSetup.WarmUp();
            StartupWarmUp.Begin();
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return ExitCodes.Done;
        }
        string? problem = StartChecks.Problem(options, DataPaths.AssetsDirectory(options.AssetsDir), Environment.GetEnvironmentVariable, DisplayProbe.Available);
        if (problem is not null) return UsageError(problem);
        StartupTimeline.Mark("command line and display checked");
        // information lines go to the log file; the console shows what needs attention
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        Verbose = options.Verbose;
        int? startLevel = null;
        LevelCatalog? levels = null;
        // The catalogue is loaded here only to resolve a named level, and is then passed on to the
        // session; otherwise the session gets null.
        if (options.Level is not null)
        {
            levels = LevelCatalog.Load(DataPaths.AssetsDirectory(options.AssetsDir));
            startLevel = levels.Resolve(options.Level, out string? levelError);
            if (startLevel is null)
            {
                Console.Error.WriteLine($"--level {options.Level}: {levelError}");
                return ExitCodes.Usage;
            }
        }
        StartupTimeline.Mark("start level found");
        if (options.Gallery is not null)
        {
            if (options.Headless) return UsageError("--gallery draws its frames in a window; it cannot run with --headless.");
            startLevel ??= 0;
        }
        if (options.Benchmark && options.Seconds is null) options = options with { Seconds = BenchmarkSeconds };

        // Declared outside the try so that the first catch's filter can fill it and the crash
        // handler can still read it.
        string? running = null;
        try
        {
            if (options.Validate is not null) return ValidateCommand.Run(options);
            using var session = new GameSession(options, startLevel, levels);
            int code = options.Gallery is { } gallery ? GalleryHost.Run(session, gallery)
                : options.Headless ? HeadlessHost.Run(session) : WindowHost.Run(session);
            session.FinishReport();
            return code;
        }
        // the filter runs before the session is torn down, while the engine's context is still the fault's
        catch (Exception ex) when (Remember(out running) && ContentErrors.Find(ex) is { } content)
        {
            // the file and JSON path say all there is to say: no stack, no crash log
            Console.Error.WriteLine(content.Message);
            return ExitCodes.Content;
        }
        catch (Exception ex)
        {
            string? file = CrashLog.Write(ex, DataPaths.StateDirectory(), running);
            Console.Error.WriteLine($"Trailhaul stopped because of an unexpected error: {ex.GetType().Name}: {ex.Message}");
            Console.Error.WriteLine(file is null ? "The crash log could not be written." : $"Details are in {file}");
            // A failing log must not replace the crash exit code with a new exception.
            try { Log.Error($"Unhandled exception: {ex}"); } catch (Exception) { /* the console line above is enough */ }
            return ExitCodes.Crash;
        }
    }

    /// <summary>
    /// Called from the exception filter, which runs before the stack unwinds and disposes the
    /// session. It returns true so that the filter goes on to ContentErrors.Find; when that finds
    /// nothing, the crash handler still has the description.
    /// </summary>
    private static bool Remember(out string? running)
    {
        running = Platform.Services.RunContext.Describe();
        return true;
    }

    private static int UsageError(string reason)
    {
        Console.Error.WriteLine(reason);
        Console.Error.WriteLine();
        Console.Error.WriteLine(HostOptions.Usage);
        return ExitCodes.Usage;
    }
}
