using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Core;

/// <summary>The engine's log: information, warning and error lines to every registered sink.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] s_sinks = [];

    /// <summary>Lines also go to standard output/error when set (the default for the game).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The least severe level the console shows; sinks (the log file) get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a sink that receives every line from now on; safe from any thread.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate) s_sinks = [.. s_sinks, sink];
    }

    /// <summary>Removes a sink added before; safe from any thread.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error line with the exception and what was being done.</summary>
    public static void Exception(Exception ex, string context) => Write(LogLevel.Error, $"{context}: {ex}");

    /// <summary>Writes a line to the console (when shown at that level) and to every sink; safe from any thread.</summary>
    public static void Write(LogLevel level, string message)
    {
        if (ToConsole && level >= ConsoleLevel)
        {
#pragma warning disable RS0030 // the log's own console sink
            TextWriter w = level == LogLevel.Info ? Console.Out : Console.Error;
#pragma warning restore RS0030
            w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
        }
        ILogSink[] sinks = s_sinks;
        for (int i = 0; i < sinks.Length; i++) sinks[i].Write(level, message);
    }
}
