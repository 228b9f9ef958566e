using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>
/// Base of drawn components. <see cref="SharedMaterial"/> may be shared by many objects; reading
/// <see cref="Material"/> gives this object its own copy first, so writing to it changes only this object.
/// </summary>
public abstract class Renderer : Component
{
    public Material? SharedMaterial;

    [RuntimeState] public bool HasOwnMaterial;

    public Material Material
    {
        get
        {
            if (!HasOwnMaterial)
            {
                SharedMaterial = SharedMaterial?.Copy() ?? new Material("Default");
                HasOwnMaterial = true;
            }
            return SharedMaterial!;
        }
        set
        {
            SharedMaterial = value;
            HasOwnMaterial = true;
        }
    }

    /// <summary>Static geometry never moves, so back ends may merge it into few draw calls.</summary>
    public bool IsStatic;
}
