/*
 * Gathers two views of allocation: the exact bytes each frame allocates on the host thread, and
 * the runtime's sampled allocation events counted by type name. StartIfRequested returns null
 * unless the variable is set; Arm then starts the counting, EndFrame follows each frame, and Print
 * writes the results. Arm and EndFrame must run on the same thread, since the byte counter they
 * compare is per thread.
 */
using System.Diagnostics.Tracing;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Diagnostic: with TRAILHAUL_TRACE_ALLOC set, a benchmark prints the types the runtime samples
/// as allocated after warm-up (one sample per ~100 KB), to find what a frame still allocates.
/// </summary>
internal sealed class AllocationTrace : EventListener
{
    /// <summary>
    /// Events can arrive on whichever thread allocates, so access is locked on the dictionary
    /// itself.
    /// </summary>
    private readonly Dictionary<string, int> _counts = [];
    private bool _on;

    public static AllocationTrace? StartIfRequested()
    {
        if (Environment.GetEnvironmentVariable("TRAILHAUL_TRACE_ALLOC") is not { Length: > 0 }) return null;
        Rendering.PassClock.Splitting = true;
        return new AllocationTrace();
    }

    private readonly long[] _frames = new long[64];
    private readonly long[] _bytes = new long[64];
    private int _marks;
    private long _last;

    public void Arm()
    {
        _on = true;
        Rendering.PassClock.ListAllocating = true;
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Notes the frames that allocated anything on the host thread (the first 64).</summary>
    public void EndFrame(long frame)
    {
        if (!_on) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        // Once the arrays are full, later frames are dropped, but _last still moves on.
        if (now != _last && _marks < _frames.Length)
        {
            _frames[_marks] = frame;
            _bytes[_marks++] = now - _last;
        }
        // Read afresh instead of reusing now, so that anything allocated since that reading isn't
        // charged to the next frame.
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks are verbose events; a lower level would leave the type counts empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime appends a version suffix to the event name.
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        foreach (string line in Rendering.PassClock.SlowFrames()) Console.WriteLine(line);
        foreach (string line in Rendering.PassClock.AllocatingFrames) Console.WriteLine(line);
        foreach (string line in Rendering.PassClock.FirstUses) Console.WriteLine(line);
        for (int i = 0; i < _marks; i++) Console.WriteLine($"alloc frame {_frames[i]}: {_bytes[i]} B");
        lock (_counts)
        {
            foreach (KeyValuePair<string, int> kv in _counts.OrderByDescending(k => k.Value))
                Console.WriteLine($"alloc sample: {kv.Value} x {kv.Key}");
        }
    }
}
