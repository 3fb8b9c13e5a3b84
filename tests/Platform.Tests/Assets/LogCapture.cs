/*
 * Gathers log lines in a list the caller owns: Start registers the sink with Log, Write appends
 * level and message, and Dispose unregisters it again.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Tests.Assets;

/// <summary>Collects log lines for the duration of a test.</summary>
internal sealed class LogCapture(List<string> lines) : ILogSink, IDisposable
{
    public static LogCapture Start(List<string> lines)
    {
        var c = new LogCapture(lines);
        Log.AddSink(c);
        return c;
    }

    public void Write(LogLevel level, string message) => lines.Add($"{level}: {message}");

    public void Dispose() => Log.RemoveSink(this);
}
