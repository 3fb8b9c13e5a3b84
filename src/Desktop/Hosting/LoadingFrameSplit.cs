namespace Trailhaul.Desktop.Hosting;

/// <summary>For the timeline: time in frames that loaded a scene, apart from the ordinary frames.</summary>
internal sealed class LoadingFrameSplit
{
    private double _loadingMs, _ordinaryMs;
    private int _loading, _ordinary;

    public void Add(double ms, bool loading)
    {
        if (loading) { _loadingMs += ms; _loading++; }
        else { _ordinaryMs += ms; _ordinary++; }
    }

    public void Mark() => StartupTimeline.Mark(string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"last frame ({_loading} loading frames {_loadingMs:F0} ms, {_ordinary} others {_ordinaryMs:F0} ms)"));
}
