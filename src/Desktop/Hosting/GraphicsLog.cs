using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// Raylib's log (window, GL context, the driver's shader compiler messages) is kept in memory,
/// the recent lines for the crash log, and printed as raylib would print it.
/// </summary>
internal static unsafe class GraphicsLog
{
    private const int Kept = 200;
    private static readonly Queue<string> Lines = new();
    private static readonly object Gate = new();
    private static bool s_installed;

    /// <summary>Routes raylib's log through here; call before the window opens.</summary>
    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public static IReadOnlyList<string> Recent()
    {
        lock (Gate) return [.. Lines];
    }

    /// <summary>Adds a line as if raylib had logged it.</summary>
    public static void Add(string line)
    {
        lock (Gate)
        {
            if (Lines.Count == Kept) Lines.Dequeue();
            Lines.Enqueue(line);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            string line = $"{Prefix((TraceLogLevel)level)}{message}";
            Add(line);
            Console.WriteLine(line);
        }
        catch (Exception)
        {
            // nothing may unwind into native code
        }
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
