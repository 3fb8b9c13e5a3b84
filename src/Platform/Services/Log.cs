namespace Trailhaul.Platform.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives log lines (console, log file, test capture).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
