using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Animation;

/// <summary>
/// Puts a procedural humanoid (<see cref="HumanoidRig"/>) and its animator on this object when it is created, so
/// scene data can ask for a figure by colour and height. A copy of an object that already has its rig keeps it.
/// </summary>
public sealed class HumanoidFigure : Component
{
    public Color Color = Color.White;

    /// <summary>Standing height in world units.</summary>
    public float Height = 1.8f;

    public override void ResetToDefaults()
    {
        Color = Color.White;
        Height = 1.8f;
    }

    protected internal override void OnCreate()
    {
        if (GetComponent<Animator>()?.GetBoneTransform(HumanBone.Hips) is not null) return;
        HumanoidRig.Build(SceneObject, Color, Height);
    }
}
