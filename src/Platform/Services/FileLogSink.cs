using System.Text;

namespace Trailhaul.Platform.Services;

/// <summary>
/// Appends log lines to a file, each flushed as it is written so a crash loses nothing before it.
/// Safe to call from any thread. A file past the size limit is rolled over to "name.1" when opened.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <summary>Opens the log file for appending, creating its folder.</summary>
    /// <param name="path">The log file.</param>
    /// <param name="rollOverBytes">A file already larger than this is moved to "name.1" first.</param>
    public FileLogSink(string path, long rollOverBytes = 4 * 1024 * 1024)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var info = new FileInfo(Path);
        if (info.Exists && info.Length > rollOverBytes) File.Move(Path, Path + ".1", overwrite: true);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Full path of the log file.</summary>
    public string Path { get; }

    /// <summary>The game's log file under the state folder.</summary>
    public static FileLogSink OpenDefault() => new(DataFolders.LogPath);

    /// <summary>Appends a line with the wall-clock time and level; safe from any thread.</summary>
    public void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "warn ", LogLevel.Error => "error", _ => "info " };
#pragma warning disable RS0030 // log lines carry the wall-clock time they were written
        string line = $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {tag} {message}";
#pragma warning restore RS0030
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException ex)
            {
                // a full or vanished disk must not take the game down; the console still has the lines
#pragma warning disable RS0030 // the file sink is gone; the console is the last place to say so
                Console.Error.WriteLine($"[error] Log file {Path} cannot be written, file logging stops: {ex.Message}");
#pragma warning restore RS0030
                try { _writer.Dispose(); } catch (IOException) { }
                _writer = null;
            }
        }
    }

    /// <summary>Flushes and closes the file; later lines are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
