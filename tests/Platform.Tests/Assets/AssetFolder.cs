using System.Runtime.CompilerServices;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tests.Assets;

/// <summary>A temporary assets root for one test, plus the checked-in sample fixtures.</summary>
internal sealed class AssetFolder : IDisposable
{
    public AssetFolder(bool withFixtures = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "trailhaul-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (withFixtures) CopyDir(FixturesDir(), Root);
    }

    public string Root { get; }

    public AssetFolder Write(string path, string text)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public string Read(string path) => File.ReadAllText(Path.Combine(Root, path));

    public AssetDatabase Install(Engine engine)
    {
        engine.RegisterAssembly(typeof(AssetFolder).Assembly);
        return AssetDatabase.Install(engine, Root);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    private static string FixturesDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    private static void CopyDir(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
