namespace Trailhaul.Desktop.Hosting;

/// <summary>What the executable's exit code tells a script; --help lists them.</summary>
internal static class ExitCodes
{
    public const int Done = 0;

    /// <summary>A fault of the program: a crash log was written.</summary>
    public const int Crash = 1;

    /// <summary>The command line asks for something that cannot be done; nothing ran.</summary>
    public const int Usage = 2;

    /// <summary>A scene, template or asset file was refused; the message names file and JSON path.</summary>
    public const int Content = 3;
}
