namespace Platform.SceneGraph;

/// <summary>
/// Names for layer numbers. The engine only knows layers 0 to 31; what they mean belongs to whoever builds on it,
/// which registers the names here so that scene data can write a layer by its name instead of its number.
/// </summary>
public static class LayerNames
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);

    public static void Register(string name, int layer)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer needs a non-empty name.", nameof(name));
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out int existing) && existing != layer)
                throw new InvalidOperationException($"Layer name '{name}' is already registered for layer {existing}.");
            ByName[name] = layer;
        }
    }

    public static bool TryGetLayer(string name, out int layer)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out layer);
        }
    }

    /// <summary>The registered names in layer order, for error messages.</summary>
    public static string[] Names()
    {
        lock (Gate)
        {
            return [.. ByName.OrderBy(static p => p.Value).ThenBy(static p => p.Key, StringComparer.Ordinal).Select(static p => p.Key)];
        }
    }
}
