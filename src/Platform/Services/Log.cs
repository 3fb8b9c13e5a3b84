namespace Trailhaul.Platform.Services;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Normal progress.</summary>
    Info,
    /// <summary>Something went wrong and was recovered from.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>Receives log lines (console, log file, test capture).</summary>
public interface ILogSink
{
    /// <summary>Receives one line; may be called from any thread.</summary>
    void Write(LogLevel level, string message);
}
