using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// Generated assets (clips, sprites, meshes, materials, mixer groups) by kind and name, as scene data refers to them
/// with <c>{"ref": "kind:name"}</c>. Code that generates assets at start-up registers them here; a name scene data
/// uses but nobody registered is a load error.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, Dictionary<string, IAsset>> _byKind = new(StringComparer.Ordinal);

    /// <summary>The registry of an engine, created on first use.</summary>
    public static AssetRegistry Of(Engine engine)
    {
        var registry = engine.GetService<AssetRegistry>();
        if (registry is null)
        {
            registry = new AssetRegistry();
            engine.SetService(registry);
        }
        return registry;
    }

    /// <summary>Adds or replaces an asset under its own name.</summary>
    public void Register(string kind, IAsset asset)
    {
        if (string.IsNullOrWhiteSpace(kind) || kind.Contains(':'))
            throw new ArgumentException($"'{kind}' is not a usable asset kind.", nameof(kind));
        if (kind is SceneReference.ObjectKind or SceneReference.ComponentKind or SceneReference.TemplateKind)
            throw new ArgumentException($"'{kind}' is reserved for references inside scene data.", nameof(kind));
        if (!_byKind.TryGetValue(kind, out var assets)) _byKind[kind] = assets = new Dictionary<string, IAsset>(StringComparer.Ordinal);
        assets[asset.Name] = asset;
    }

    public bool TryGet(string kind, string name, out IAsset asset)
    {
        asset = null!;
        return _byKind.TryGetValue(kind, out var assets) && assets.TryGetValue(name, out asset!);
    }

    public T Get<T>(string kind, string name) where T : class, IAsset =>
        TryGet(kind, name, out var a) && a is T t ? t : throw new KeyNotFoundException($"No {typeof(T).Name} '{kind}:{name}' is registered.");

    public bool HasKind(string kind) => _byKind.ContainsKey(kind);

    public IReadOnlyCollection<string> Kinds => _byKind.Keys;
}
