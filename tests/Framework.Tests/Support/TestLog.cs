/*
 * Records log lines from construction until Dispose by registering itself as a sink with the
 * static Log, so a test can count or filter them.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Framework.Tests.Support;

/// <summary>Collects log lines while alive.</summary>
public sealed class TestLog : ILogSink, IDisposable
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public TestLog()
    {
        Log.ToConsole = false;
        Log.AddSink(this);
    }

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    /// <summary>
    /// Counts lines whose whole text matches, not those that merely contain it.
    /// </summary>
    public int Count(string text) => Lines.Count(l => l.Text == text);

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose() => Log.RemoveSink(this);
}
