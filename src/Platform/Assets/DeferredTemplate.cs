using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// A template file read and checked on first use (see <see cref="LoadOnUseAttribute"/>). The checked
/// template is the database's cached one, so every deferred reference to a path shares it.
/// </summary>
internal sealed class DeferredTemplate : Template
{
    private readonly AssetDatabase _database;
    private FileTemplate? _loaded;

    public DeferredTemplate(AssetDatabase database, string path)
    {
        _database = database;
        AssetPath = path;
        Name = AssetPaths.Stem(path, AssetDatabase.TemplateExtension);
    }

    public override void EnsureLoaded() => _ = Loaded;

    public override Type? FindComponentType(Type type) => Loaded.FindComponentType(type);

    protected override GameObject Build(Transform? parent) => Loaded.BuildTree(parent);

    private FileTemplate Loaded => _loaded ??= _database.Load<Template>(AssetPath) as FileTemplate
        ?? throw new AssetLoadException(AssetPath, "$", "is not a template file");
}
