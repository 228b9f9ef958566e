namespace Platform.Rendering;

/// <summary>What a mark of the fight shows: blood where an actor bled, soot where a blast went off, a hole where a
/// shot struck a wall or a prop.</summary>
public enum DecalKind
{
    Blood,
    Scorch,
    BulletHole,
}
