namespace Platform.SceneGraph;

/// <summary>
/// The largest position and scale scene data may give an object: what the physics can still work with (its solver
/// squares and multiplies them), so a scene that loads never breaks a step later.
/// </summary>
public static class TransformLimits
{
    /// <summary>Largest position, size or offset, in world units.</summary>
    public const float Distance = 1e5f;

    /// <summary>Largest scale factor of an object.</summary>
    public const float Scale = 1e4f;
}
