using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services;

/// <summary>One captured log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => $"[{Level}] {Message}";
}

/// <summary>Collects log lines while it lives (tests); disposing stops the capture.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = [];
    private bool _disposed;

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    /// <summary>The messages alone, optionally of one level.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        lock (_gate) return _lines.Where(l => level is null || l.Level == level).Select(l => l.Message).ToArray();
    }

    /// <summary>Whether a line (of the level, when given) contains the text.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate) return _lines.Any(l => (level is null || l.Level == level) && l.Message.Contains(text, StringComparison.Ordinal));
    }

    public int Count(LogLevel level)
    {
        lock (_gate) return _lines.Count(l => l.Level == level);
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (!_disposed) _lines.Add(new LogLine(level, message));
        }
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        Log.RemoveSink(this);
    }
}
