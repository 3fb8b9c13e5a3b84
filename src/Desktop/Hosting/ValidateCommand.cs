using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>The authoring command: validate one template and write it back, without opening a window.</summary>
internal static class ValidateCommand
{
    /// <summary>Refused content reaches the caller as <see cref="AssetLoadException"/>; a template that cannot be written back is a usage error.</summary>
    public static int Run(HostOptions options)
    {
        string root = DataPaths.AssetsDirectory(options.AssetsDir);
        using var engine = new Engine();
        GameSession.RegisterGameAssemblies(engine);
        AssetSetup.Apply(engine, root);
        try
        {
            int count = TemplateValidator.ValidateAndWrite(options.Validate!, out int changed);
            Console.WriteLine(changed == 0
                ? $"Validated {count} components of {options.Validate} in {root}; nothing changed, the file is left as it was."
                : $"Validated {count} components of {options.Validate} in {root}; {changed} values changed and were written back.");
            return ExitCodes.Done;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the start checks found it writable; it changed since, or the disk is full
            Console.Error.WriteLine($"--validate: {options.Validate} cannot be written back ({ex.Message}).");
            return ExitCodes.Usage;
        }
    }
}
