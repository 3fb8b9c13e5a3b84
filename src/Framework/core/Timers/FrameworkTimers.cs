using R3;
using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>
/// One-shot timers of the framework: delivered on the main thread in scaled game time, so they
/// pause with the game. The only place that picks the time provider.
/// </summary>
internal static class FrameworkTimers
{
    public static Observable<Unit> Once(float seconds)
        => Observable.Timer(TimeSpan.FromSeconds(Math.Max(0f, seconds)), GameTimeProvider.Current);
}
