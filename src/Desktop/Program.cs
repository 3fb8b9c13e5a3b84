using Trailhaul.Desktop.Hosting;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop;

internal static class Program
{
    /// <summary>A benchmark without --seconds runs this long.</summary>
    private const double BenchmarkSeconds = 10;

    private static int Main(string[] args)
    {
        HostOptions? options = HostOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.Validate is not null) return ValidateCommand.Run(options);
        int? startLevel = null;
        if (options.Level is not null)
        {
            startLevel = LevelCatalog.Load(DataPaths.AssetsDirectory()).Resolve(options.Level, out string? levelError);
            if (startLevel is null)
            {
                Console.Error.WriteLine($"--level {options.Level}: {levelError}");
                return 2;
            }
        }
        if (options.Benchmark && options.Seconds is null) options = options with { Seconds = BenchmarkSeconds };

        try
        {
            using var session = new GameSession(options, startLevel);
            int code = options.Headless ? HeadlessHost.Run(session) : WindowHost.Run(session);
            session.FinishReport();
            return code;
        }
        catch (Exception ex)
        {
            string? file = CrashLog.Write(ex, DataPaths.StateDirectory());
            Console.Error.WriteLine($"Trailhaul stopped because of an unexpected error: {ex.GetType().Name}: {ex.Message}");
            Console.Error.WriteLine(file is null ? "The crash log could not be written." : $"Details are in {file}");
            try { Log.Error($"Unhandled exception: {ex}"); } catch (Exception) { /* the console line above is enough */ }
            return 1;
        }
    }
}
