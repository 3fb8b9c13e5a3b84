using System.Diagnostics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Measures level changes as a player sees them: from the frame in which a scene load was asked
/// for (next level, restart) to the first frame of the new scene on screen.
/// </summary>
internal sealed class LevelChangeTimer
{
    private long _asked;
    private int _loadsWhenAsked;

    public int Changes { get; private set; }
    public double LongestMilliseconds { get; private set; }

    /// <summary>After the frame's game step: notes a load that was asked for in it.</summary>
    public void AfterStep(SceneManager scenes)
    {
        if (_asked == 0 && scenes.PendingLoad is not null)
        {
            _asked = Stopwatch.GetTimestamp();
            _loadsWhenAsked = scenes.LoadCount;
        }
    }

    /// <summary>After the frame is presented: ends a change whose new scene has now been shown.</summary>
    public void FrameShown(SceneManager scenes, long now)
    {
        if (_asked == 0 || scenes.LoadCount == _loadsWhenAsked) return;
        double ms = Stopwatch.GetElapsedTime(_asked, now).TotalMilliseconds;
        LongestMilliseconds = Math.Max(LongestMilliseconds, ms);
        Changes++;
        _asked = 0;
    }
}
