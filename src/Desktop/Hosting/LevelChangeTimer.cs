using System.Diagnostics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Measures level changes as a player sees them: from the frame in which a scene load was asked
/// for (next level, restart) to the first frame of the new scene on screen.
/// </summary>
internal sealed class LevelChangeTimer
{
    private long _asked, _stepStart, _loadStart, _loadEnd;
    private int _loadsWhenAsked, _loadsBeforeStep;

    public int Changes { get; private set; }
    public double LongestMilliseconds { get; private set; }

    /// <summary>Before the frame's game step (UI presses have been handled).</summary>
    public void BeforeStep(SceneManager scenes)
    {
        _stepStart = Stopwatch.GetTimestamp();
        _loadsBeforeStep = scenes.LoadCount;
        if (_asked == 0 && scenes.PendingLoad is not null) Ask(_stepStart, _loadsBeforeStep);
    }

    /// <summary>After the frame's game step: a load asked for and done inside it, or asked for the next one.</summary>
    public void AfterStep(SceneManager scenes)
    {
        if (scenes.LoadCount != _loadsBeforeStep)
        {
            _loadStart = _stepStart;
            _loadEnd = Stopwatch.GetTimestamp();
        }
        if (_asked != 0) return;
        if (scenes.LoadCount != _loadsBeforeStep) Ask(_stepStart, _loadsBeforeStep);
        else if (scenes.PendingLoad is not null) Ask(Stopwatch.GetTimestamp(), scenes.LoadCount);
    }

    /// <summary>After the frame is presented: ends a change whose new scene has now been shown.</summary>
    public void FrameShown(SceneManager scenes, long now)
    {
        if (_asked == 0 || scenes.LoadCount == _loadsWhenAsked) return;
        double ms = Stopwatch.GetElapsedTime(_asked, now).TotalMilliseconds;
        LongestMilliseconds = Math.Max(LongestMilliseconds, ms);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Level change {ms:F1} ms: asked {Stopwatch.GetElapsedTime(_asked, _loadStart).TotalMilliseconds:F1} ms before the loading frame, whose step took {Stopwatch.GetElapsedTime(_loadStart, _loadEnd).TotalMilliseconds:F1} ms and drawing {Stopwatch.GetElapsedTime(_loadEnd, now).TotalMilliseconds:F1} ms."));
        Changes++;
        _asked = 0;
    }

    private void Ask(long at, int loads)
    {
        _asked = at;
        _loadsWhenAsked = loads;
    }
}
