using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>The authoring command: validate one template and write it back, without opening a window.</summary>
internal static class ValidateCommand
{
    public static int Run(HostOptions options)
    {
        string root = Path.GetFullPath(options.AssetsDir ?? DataPaths.AssetsDirectory());
        using var engine = new Engine();
        GameSession.RegisterGameAssemblies(engine);
        AssetSetup.Apply(engine, root);
        try
        {
            int count = TemplateValidator.ValidateAndWrite(options.Validate!);
            Console.WriteLine($"Validated {count} components of {options.Validate} in {root}.");
            return 0;
        }
        catch (AssetLoadException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}
