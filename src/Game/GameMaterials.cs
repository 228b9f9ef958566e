/*
 * Yields a fixed list of materials, each with its own name; plain coloured ones go through a small
 * helper, while those that also set the unlit flag or a texture are written out in full.
 */
using Platform.Maths;
using Platform.Rendering;

/// <summary>The game's palette: one shared material per kind of surface, named for scene data.</summary>
public static class GameMaterials
{
    /// <summary>
    /// An iterator: nothing is built until the caller enumerates, and each new enumeration builds
    /// fresh Material objects. To share one instance per name, enumerate once and keep the results.
    /// </summary>
    public static IEnumerable<Material> CreateAll()
    {
        yield return Solid("Floor", 0.32f, 0.34f, 0.37f);
        yield return Solid("Wall", 0.55f, 0.58f, 0.62f);
        yield return Solid("Crate", 0.58f, 0.42f, 0.24f);
        yield return Solid("Player", 0.2f, 0.55f, 0.95f);
        yield return Solid("Visor", 0.95f, 0.85f, 0.3f);
        yield return Solid("Enemy", 0.85f, 0.25f, 0.22f);
        yield return Solid("Target", 0.9f, 0.62f, 0.25f);
        yield return Solid("Armored", 0.55f, 0.6f, 0.68f);
        yield return Solid("Shielded", 0.45f, 0.3f, 0.75f);
        yield return Solid("Gunmetal", 0.18f, 0.19f, 0.21f);
        yield return Solid("Olive", 0.3f, 0.38f, 0.2f);
        yield return Solid("Grenade", 0.25f, 0.35f, 0.18f);
        yield return Solid("Blade", 0.78f, 0.8f, 0.84f);
        // Built directly because Solid sets only name and colour, and this entry also needs Unlit.
        yield return new Material("Coin") { Color = new Color(1f, 0.8f, 0.2f), Unlit = true };
        yield return Solid("HealthPack", 0.3f, 0.85f, 0.35f);
        yield return Solid("ArmorPack", 0.3f, 0.55f, 1f);
        yield return Solid("AmmoPack", 0.95f, 0.75f, 0.25f);
        yield return Solid("MagazinePack", 0.85f, 0.45f, 0.2f);
        yield return new Material("Laser") { Color = new Color(1f, 0.2f, 0.2f), Unlit = true };
        yield return new Material("Energy") { Color = new Color(0.4f, 0.95f, 1f), Unlit = true };
        yield return new Material("Bullet") { Color = new Color(1f, 0.85f, 0.45f), Unlit = true };
        yield return Solid("Door", 0.85f, 0.55f, 0.15f);
        yield return new Material("Goal") { Color = new Color(0.25f, 1f, 0.45f), Unlit = true };
        yield return Solid("Spikes", 0.42f, 0.42f, 0.46f);
        yield return Solid("Roof", 0.5f, 0.42f, 0.36f);
        // The only entry with a texture, referred to by name, so "Stripes" must match a texture's
        // name exactly.
        yield return new Material("Trail") { Color = Color.White, Texture = "Stripes", Unlit = true };
    }

    /// <summary>
    /// Unlit and Texture are left at Material's own defaults.
    /// </summary>
    private static Material Solid(string name, float r, float g, float b) => new(name) { Color = new Color(r, g, b) };
}
