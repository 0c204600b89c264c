using Velmor.Engine.Content.Bundles;

namespace Velmor.Engine.Content;

/// <summary>
/// Content loading of one engine: the component types content may name, the asset loaders, the
/// resource folders and the loaded bundles. Asset references in content resolve through here:
/// resource folders first, then the loaded bundles.
/// </summary>
public sealed class ContentServices : IAssetResolver
{
    public ComponentRegistry Components { get; } = new();
    public AssetLoaderRegistry Loaders { get; } = new();
    public ResourceFolders Resources { get; }
    public BundleRegistry Bundles { get; }

    internal ContentServices(Engine engine)
    {
        Resources = new ResourceFolders(engine, this);
        Bundles = new BundleRegistry(engine, this);
        Loaders.Register(new TemplateLoader());
        Loaders.Register(new TextAssetLoader());
        Loaders.Register(new StringAssetLoader());
        Loaders.Register(new TextureFileLoader());
        Loaders.Register(new ManifestLoader());
        EngineComponents.RegisterLoaders(Loaders);
        EngineComponents.Register(Components);
    }

    public object? ResolveAsset(Type type, string name, out string? error)
    {
        var a = Resources.LoadCore(type, name, logMissing: false, out error);
        if (a != null) return a;
        var fromBundle = Bundles.Resolve(type, name, skip: null);
        if (fromBundle != null) { error = null; return fromBundle; }
        error = $"no {type.Name} named '{name}' in the resource folders or the loaded bundles";
        return null;
    }

    /// <summary>The name content uses for a loaded asset, or null when it is not a known asset.</summary>
    public string? NameOfAsset(object asset) => Resources.NameOf(asset) ?? Bundles.NameOf(asset);

    internal void Pump(long frame) => Bundles.Pump(frame);
}
