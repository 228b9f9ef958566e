namespace Platform.UI;

/// <summary>The sprites known by name; scene data and the back end refer to sprites through it.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;

    public Sprite? Find(string name) => _sprites.GetValueOrDefault(name);
}
