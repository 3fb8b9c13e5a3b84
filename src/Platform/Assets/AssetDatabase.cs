using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// The assets under one root folder: templates, data assets, meshes and whatever kinds other
/// subsystems register, each loaded once per path; and the scene files. Loading checks the whole
/// file (and everything it refers to) before anything is built.
/// </summary>
public sealed class AssetDatabase : IAssetSource, ISceneSource
{
    /// <summary>Extension of scene files.</summary>
    public const string SceneExtension = ".scene.json";
    /// <summary>Extension of template files.</summary>
    public const string TemplateExtension = ".template.json";
    /// <summary>Extension of data asset files.</summary>
    public const string DataAssetExtension = ".asset.json";
    /// <summary>Extension of mesh files in the engine's JSON form.</summary>
    public const string MeshExtension = ".mesh.json";

    private readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (DateTime Written, long Length, FileScene Scene)> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetLoader> _loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _loaderOrder = [];
    private readonly HashSet<string> _inProgress = new(StringComparer.Ordinal);
    private readonly List<string> _structureStack = [];
    private readonly List<string> _addedThisLoad = [];
    private int _depth;

    /// <param name="root">Folder holding scenes/, templates/, resources/...; defaults to assets/ beside the executable.</param>
    public AssetDatabase(string? root = null)
    {
        Root = root ?? Path.Combine(AppContext.BaseDirectory, "assets");
        RegisterLoader(TemplateExtension, TemplateFileLoader.Load);
        RegisterLoader(DataAssetExtension, DataAssetLoader.Load);
        RegisterLoader(MeshExtension, MeshFileLoader.LoadJson);
        RegisterLoader(".obj", MeshFileLoader.LoadObj);
        RegisterLoader(".material.json", MaterialFileLoader.Load);
        RegisterLoader(GeneratedTextureLoader.Extension, GeneratedTextureLoader.Load);
    }

    /// <summary>The assets folder paths are relative to.</summary>
    public string Root { get; set; }

    /// <summary>Where loaders keep what they generate between runs; null (the default) makes it anew every time.</summary>
    public PreparedData? Prepared { get; set; }

    /// <summary>Types files may name; the current engine's registry when not set.</summary>
    public TypeRegistry? Types { get; set; }

    internal TypeRegistry TypeRegistry => Types ?? Engine.Current.Types;

    /// <summary>Creates a database and makes it the engine's asset and scene source.</summary>
    public static AssetDatabase Install(Engine engine, string? root = null)
    {
        var db = new AssetDatabase(root) { Types = engine.Types };
        engine.Assets = db;
        engine.Scenes.AddSource(db);
        return db;
    }

    /// <summary>Adds (or replaces) the reader of one kind of file, e.g. ".material.json" or ".png".</summary>
    public void RegisterLoader(string extension, AssetLoader loader)
    {
        if (string.IsNullOrEmpty(extension) || extension[0] != '.') throw new ArgumentException("An extension starts with '.'.", nameof(extension));
        if (!_loaders.ContainsKey(extension)) _loaderOrder.Add(extension);
        _loaders[extension] = loader;
    }

    /// <summary>Whether an asset is loaded or its file exists under the root; false for a path that leaves the root.</summary>
    public bool Exists(string path) => AssetPaths.TryNormalize(path, out string p) && (_cache.ContainsKey(p) || File.Exists(FullPath(p)));

    /// <summary>Loads (once) the asset at a path under the root, as T.</summary>
    /// <exception cref="AssetLoadException">Missing, broken or not a T; the message names file and JSON path.</exception>
    public T Load<T>(string path) where T : Asset
    {
        Asset asset = Load(typeof(T), path);
        return asset as T ?? throw new AssetLoadException(asset.AssetPath, "$", $"is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Loads (once) the asset at a path under the root.</summary>
    /// <exception cref="AssetLoadException">Missing or broken; the message names file and JSON path.</exception>
    public Asset Load(Type type, string path)
    {
        if (!AssetPaths.TryNormalize(path, out string p)) throw new AssetLoadException(path, "$", "not a path under the assets root");
        if (_cache.TryGetValue(p, out Asset? cached)) return cached;
        if (_inProgress.Contains(p)) throw new AssetLoadException(p, "$", "the asset refers back to itself while it is being read");
        string full = FullPath(p);
        if (!File.Exists(full)) throw new AssetLoadException(p, "$", $"missing asset '{AssetLoadException.Excerpt(p)}'");
        string ext = AssetPaths.MatchExtension(p, _loaderOrder) ?? throw new AssetLoadException(p, "$", "no loader reads this kind of file");

        return InLoad(() =>
        {
            _inProgress.Add(p);
            try
            {
                Asset asset = _loaders[ext](new AssetLoadContext(this, p, full, type));
                Publish(asset, p, ext);
                return asset;
            }
            finally
            {
                _inProgress.Remove(p);
            }
        });
    }

    /// <summary>Loads "resources/&lt;name&gt;" with any known extension, or null when there is none.</summary>
    public T? LoadResource<T>(string name) where T : Asset
    {
        if (!AssetPaths.TryNormalize("resources/" + name, out string stem)) return null;
        if (AssetPaths.MatchExtension(stem, _loaderOrder) is not null && Exists(stem)) return Load<T>(stem);
        foreach (string ext in new[] { DataAssetExtension, TemplateExtension }.Concat(_loaderOrder).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            if (Exists(stem + ext)) return Load<T>(stem + ext);
        }
        return null;
    }

    /// <summary>
    /// Reads and checks scenes/&lt;name&gt;.scene.json; null when there is no such file. A scene file
    /// unchanged since it was last checked is not read again: every build makes fresh objects from it.
    /// </summary>
    public IPreparedScene? Prepare(string sceneName)
    {
        if (!AssetPaths.TryNormalize("scenes/" + sceneName + SceneExtension, out string p)) return null;
        string full = FullPath(p);
        var info = new FileInfo(full);
        if (!info.Exists) return null;
        (DateTime Written, long Length) stamp = (info.LastWriteTimeUtc, info.Length);
        if (_scenes.TryGetValue(p, out (DateTime, long, FileScene Scene) kept) && (kept.Item1, kept.Item2) == stamp) return kept.Scene;
        FileScene scene = InLoad(() =>
        {
            var json = JsonAssetFile.Read(p, full);
            var reader = new HierarchyReader(p, this, TypeRegistry);
            foreach (var prop in json.Properties())
            {
                if (prop.Name is not ("format" or "objects")) throw new AssetLoadException(p, JsonAssetFile.PathOf(prop.Value), $"unknown field '{prop.Name}' in a scene file");
            }
            List<ObjectNode> roots = reader.ReadObjects(json["objects"], json, "objects");
            reader.CompileFields();
            return new FileScene(p, roots);
        });
        _scenes[p] = (stamp.Written, stamp.Length, scene);
        return scene;
    }

    /// <summary>Whether the asset at a path has been read and is kept.</summary>
    internal bool IsLoaded(string path) => AssetPaths.TryNormalize(path, out string p) && _cache.ContainsKey(p);

    /// <summary>Forgets every loaded asset (tests, or after files changed on disk).</summary>
    public void ClearCache()
    {
        _cache.Clear();
        _scenes.Clear();
    }

    /// <summary>Forgets one loaded asset; the next load reads the file again.</summary>
    public void Forget(string path)
    {
        if (!AssetPaths.TryNormalize(path, out string p)) return;
        _cache.Remove(p);
        // a scene checked against the forgotten asset is checked again
        _scenes.Clear();
    }

    internal string FullPath(string assetPath) => Path.Combine(Root, assetPath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Makes an asset visible to loads that refer back to it before it is complete (templates, data assets).</summary>
    internal void Publish(Asset asset, string path, string? extension)
    {
        asset.AssetPath = path;
        if (asset.Name.Length == 0) asset.Name = AssetPaths.Stem(path, extension);
        if (_cache.TryAdd(path, asset)) _addedThisLoad.Add(path);
    }

    internal void Publish(Asset asset, AssetLoadContext context)
        => Publish(asset, context.AssetPath, AssetPaths.MatchExtension(context.AssetPath, _loaderOrder));

    /// <summary>Loads an asset a file refers to; a missing or broken one is an error at the referring value.</summary>
    internal Asset LoadReferenced(Type type, string path, Newtonsoft.Json.Linq.JToken at, CompileContext cx)
    {
        if (!AssetPaths.TryNormalize(path, out string p)) throw cx.Error(at, $"'{AssetLoadException.Excerpt(path)}' is not a path under the assets root");
        if (!Exists(p)) throw cx.Error(at, $"missing asset '{AssetLoadException.Excerpt(p)}'");
        Asset asset;
        try
        {
            asset = Load(type, p);
        }
        catch (AssetLoadException ex)
        {
            throw cx.Error(at, $"asset '{AssetLoadException.Excerpt(p)}' cannot be loaded: {ex.Message}");
        }
        if (!type.IsInstanceOfType(asset)) throw cx.Error(at, $"wrong value for {ValueCompiler.TypeName(type)}: '{AssetLoadException.Excerpt(p)}' is a {asset.GetType().Name}");
        return asset;
    }

    /// <summary>
    /// A template a load-on-use field refers to: the cached one when it is loaded already, else one
    /// read on first use. Only its existence is checked now; other kinds of file load as usual.
    /// </summary>
    internal Asset ReferTemplate(string path, Newtonsoft.Json.Linq.JToken at, CompileContext cx)
    {
        if (!AssetPaths.TryNormalize(path, out string p) || !p.EndsWith(TemplateExtension, StringComparison.OrdinalIgnoreCase) || _cache.ContainsKey(p))
            return LoadReferenced(typeof(Template), path, at, cx);
        if (!File.Exists(FullPath(p))) throw cx.Error(at, $"missing asset '{AssetLoadException.Excerpt(p)}'");
        return new DeferredTemplate(this, p);
    }

    /// <summary>A template nested into another file; nesting one that is still being read is a cycle.</summary>
    internal FileTemplate LoadNested(string path, Newtonsoft.Json.Linq.JToken at, CompileContext cx)
    {
        if (AssetPaths.TryNormalize(path, out string p) && _structureStack.Contains(p))
            throw cx.Error(at, $"cyclic template nesting: {string.Join(" -> ", _structureStack.SkipWhile(s => s != p))} -> {p}");
        Asset asset = LoadReferenced(typeof(Template), path, at, cx);
        return asset as FileTemplate ?? throw cx.Error(at, $"'{AssetLoadException.Excerpt(path)}' is not a template file and cannot be nested");
    }

    internal void BeginStructure(string path) => _structureStack.Add(path);
    internal void EndStructure(string path) => _structureStack.Remove(path);

    /// <summary>Runs one load; when the outermost load fails, every asset it added is forgotten again.</summary>
    private T InLoad<T>(Func<T> load)
    {
        _depth++;
        try
        {
            return load();
        }
        catch
        {
            if (_depth == 1)
            {
                foreach (string added in _addedThisLoad) _cache.Remove(added);
                _structureStack.Clear();
            }
            throw;
        }
        finally
        {
            _depth--;
            if (_depth == 0) _addedThisLoad.Clear();
        }
    }
}
