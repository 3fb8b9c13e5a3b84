using System.Diagnostics;

namespace Trailhaul.Platform.Testing;

/// <summary>
/// Makes a file or folder unwritable for a test and puts it back on dispose. Permission bits do not
/// stop root, so as root the immutable attribute is used. <see cref="Holds"/> says whether it worked
/// (a file system without that attribute leaves the path writable; such a test has nothing to prove).
/// </summary>
public sealed class ReadOnlyPath : IDisposable
{
    private readonly string _path;
    private readonly bool _immutable;
    private readonly UnixFileMode _modeBefore;

    /// <summary>Makes the path unwritable; see <see cref="Holds"/> for whether it worked.</summary>
    public ReadOnlyPath(string path)
    {
        _path = path;
        _immutable = Environment.UserName == "root" || Environment.IsPrivilegedProcess;
        if (OperatingSystem.IsWindows()) return; // Holds stays false: the tests that need it are about Unix folders
        if (_immutable) Holds = Chattr("+i");
        else
        {
            _modeBefore = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, _modeBefore & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
            Holds = true;
        }
    }

    /// <summary>Whether the path is really unwritable now.</summary>
    public bool Holds { get; }

    /// <summary>Makes the path writable again as it was.</summary>
    public void Dispose()
    {
        if (!Holds) return;
        if (_immutable) Chattr("-i");
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_path, _modeBefore);
    }

    private bool Chattr(string flag)
    {
        try
        {
            using Process? p = Process.Start(new ProcessStartInfo("chattr", [flag, _path]) { RedirectStandardError = true, UseShellExecute = false });
            if (p is null) return false;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr on this machine
        }
    }
}
