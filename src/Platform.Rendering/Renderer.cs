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

    // The copy this renderer made; a pooled instance writes its next life's copy into it instead of making another.
    [ReusedStorage] private Material? _madeCopy;

    public Material Material
    {
        get
        {
            if (!HasOwnMaterial)
            {
                if (SharedMaterial is null)
                {
                    SharedMaterial = new Material("Default");
                }
                else
                {
                    _madeCopy = SharedMaterial.CopyInto(_madeCopy);
                    SharedMaterial = _madeCopy;
                }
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
