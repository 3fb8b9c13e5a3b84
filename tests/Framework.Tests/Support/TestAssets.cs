/*
 * Serves assets from memory: a test registers them with Add, and LoadResource finds them by exact,
 * case-sensitive name, while Load by path throws.
 */
using Trailhaul.Platform.Core;

namespace Trailhaul.Framework.Tests.Support;

/// <summary>An asset source holding resources made in the test.</summary>
public sealed class TestAssets : IAssetSource
{
    private readonly Dictionary<string, Asset> _resources = new(StringComparer.Ordinal);

    public TestAssets Add(string name, Asset asset)
    {
        _resources[name] = asset;
        return this;
    }

    public T Load<T>(string path) where T : Asset => throw new FileNotFoundException(path);

    /// <summary>
    /// An unknown name and an asset of another type both give null.
    /// </summary>
    public T? LoadResource<T>(string name) where T : Asset => _resources.TryGetValue(name, out Asset? a) ? a as T : null;
}
