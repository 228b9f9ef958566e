using System.Numerics;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// A fingerprint of the game's state: every object's name and placement, every subject's health and every weapon's
/// ammunition, hashed over their exact bits (FNV-1a), so the smallest difference in any float shows. It is the same
/// from process to process, so a replay can be held to the one its recording ended in.
/// </summary>
public static class GameStateHash
{
    private const ulong Offset = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    public static ulong Of(Engine engine)
    {
        ulong hash = Offset;
        foreach (var root in engine.ActiveScene.RootObjects) Add(ref hash, root.Transform);
        return hash;
    }

    private static void Add(ref ulong hash, Transform t)
    {
        foreach (char c in t.SceneObject.Name) Mix(ref hash, c);
        Mix(ref hash, t.Position);
        Mix(ref hash, t.Rotation.X);
        Mix(ref hash, t.Rotation.Y);
        Mix(ref hash, t.Rotation.Z);
        Mix(ref hash, t.Rotation.W);
        Mix(ref hash, t.LocalScale);
        foreach (var c in t.SceneObject.Components)
        {
            if (c is Subject s) Mix(ref hash, s.Health);
            else if (c is Weapon w)
            {
                Mix(ref hash, w.Stats.CurrentAmmo);
                Mix(ref hash, w.Stats.CurrentMagazines);
            }
        }
        foreach (var child in t.Children) Add(ref hash, child);
    }

    private static void Mix(ref ulong hash, int x) => hash = (hash ^ (uint)x) * Prime;

    private static void Mix(ref ulong hash, float x) => Mix(ref hash, BitConverter.SingleToInt32Bits(x));

    private static void Mix(ref ulong hash, Vector3 v)
    {
        Mix(ref hash, v.X);
        Mix(ref hash, v.Y);
        Mix(ref hash, v.Z);
    }
}
