using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services;

/// <summary>One captured log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Message)
{
    /// <summary>Level and text, for assertion messages.</summary>
    public override string ToString() => $"[{Level}] {Message}";
}

/// <summary>Collects log lines while it lives (tests); disposing stops the capture.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = [];
    private bool _disposed;

    /// <summary>Starts capturing every line logged from now on.</summary>
    public LogCapture() => Log.AddSink(this);

    /// <summary>A copy of the lines captured so far; safe from any thread.</summary>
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

    /// <summary>Number of captured lines of the level.</summary>
    public int Count(LogLevel level)
    {
        lock (_gate) return _lines.Count(l => l.Level == level);
    }

    /// <summary>Forgets the lines captured so far.</summary>
    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    /// <summary>Keeps the line until the capture is disposed.</summary>
    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (!_disposed) _lines.Add(new LogLine(level, message));
        }
    }

    /// <summary>Stops capturing.</summary>
    public void Dispose()
    {
        lock (_gate) _disposed = true;
        Log.RemoveSink(this);
    }
}
