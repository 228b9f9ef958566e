using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>The game's palette: one shared material per kind of surface, named for scene data.</summary>
public static class GameMaterials
{
    public const string Kind = "material";

    // Teams and pickups, in the usual colours and in colours that stay apart for red-green colour blindness: the
    // player blue against orange foes, and the pickups each from a different part of a palette chosen to be told
    // apart without red against green (purple, sky blue, yellow, vermilion).
    private static readonly (string Name, Color Usual, Color ColourBlind)[] Signals =
    [
        ("Player", new Color(0.2f, 0.55f, 0.95f), new Color(0.1f, 0.45f, 1f)),
        ("Enemy", new Color(0.85f, 0.25f, 0.22f), new Color(0.9f, 0.6f, 0f)),
        ("Target", new Color(0.9f, 0.62f, 0.25f), new Color(0.9f, 0.6f, 0f)),
        ("HealthPack", new Color(0.3f, 0.85f, 0.35f), new Color(0.8f, 0.47f, 0.65f)),
        ("ArmorPack", new Color(0.3f, 0.55f, 1f), new Color(0.35f, 0.7f, 0.9f)),
        ("AmmoPack", new Color(0.95f, 0.75f, 0.25f), new Color(0.95f, 0.9f, 0.25f)),
        ("MagazinePack", new Color(0.85f, 0.45f, 0.2f), new Color(0.84f, 0.37f, 0f)),
    ];

    public static IEnumerable<Material> CreateAll()
    {
        yield return Solid("Floor", 0.32f, 0.34f, 0.37f);
        yield return Solid("Wall", 0.55f, 0.58f, 0.62f);
        yield return Solid("Crate", 0.58f, 0.42f, 0.24f);
        foreach (var (name, usual, _) in Signals) yield return new Material(name) { Color = usual };
        yield return Solid("Visor", 0.95f, 0.85f, 0.3f);
        yield return Solid("Armored", 0.55f, 0.6f, 0.68f);
        yield return Solid("Shielded", 0.45f, 0.3f, 0.75f);
        yield return Solid("Gunmetal", 0.18f, 0.19f, 0.21f);
        yield return Solid("Olive", 0.3f, 0.38f, 0.2f);
        yield return Solid("Grenade", 0.25f, 0.35f, 0.18f);
        yield return Solid("Blade", 0.78f, 0.8f, 0.84f);
        yield return new Material("Coin") { Color = new Color(1f, 0.8f, 0.2f), Unlit = true };
        yield return new Material("Laser") { Color = new Color(1f, 0.2f, 0.2f), Unlit = true };
        yield return new Material("Energy") { Color = new Color(0.4f, 0.95f, 1f), Unlit = true };
        yield return new Material("Bullet") { Color = new Color(1f, 0.85f, 0.45f), Unlit = true };
        yield return Solid("Door", 0.85f, 0.55f, 0.15f);
        yield return new Material("Goal") { Color = new Color(0.25f, 1f, 0.45f), Unlit = true };
        yield return Solid("Spikes", 0.42f, 0.42f, 0.46f);
        yield return Solid("Roof", 0.5f, 0.42f, 0.36f);
        yield return new Material("Trail") { Color = Color.White, Texture = "Stripes", Unlit = true };
    }

    /// <summary>Recolours the shared team and pickup materials; everything drawn with them changes at once.</summary>
    public static void ApplyPalette(AssetRegistry assets, bool colourBlind)
    {
        foreach (var (name, usual, alternative) in Signals)
        {
            if (assets.TryGet(Kind, name, out var asset) && asset is Material m) m.Color = colourBlind ? alternative : usual;
        }
    }

    private static Material Solid(string name, float r, float g, float b) => new(name) { Color = new Color(r, g, b) };
}
