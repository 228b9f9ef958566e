using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Animation;

/// <summary>
/// Puts a procedural humanoid (<see cref="HumanoidRig"/>) and its animator on this object when it is created, so
/// scene data can ask for a figure by colour and height. A copy of an object that already has its rig keeps it.
/// </summary>
public sealed class HumanoidFigure : Component
{
    public Color Color = Color.White;

    /// <summary>When set, the body is drawn with this shared material instead of <see cref="Color"/>, so a palette
    /// change to it recolours the figure (team colours).</summary>
    public Material? SharedMaterial;

    /// <summary>Standing height in world units.</summary>
    [ConfigRange(0, ConfigLimits.Size, AboveMin = true)] public float Height = 1.8f;

    public FigureHeadgear Headgear;

    public FigureBuild Build;

    public override void ResetToDefaults()
    {
        Color = Color.White;
        SharedMaterial = null;
        Height = 1.8f;
        Headgear = FigureHeadgear.None;
        Build = FigureBuild.Normal;
    }

    protected internal override void OnCreate()
    {
        if (GetComponent<Animator>()?.GetBoneTransform(HumanBone.Hips) is not null) return;
        HumanoidRig.Build(SceneObject, Color, Height, SharedMaterial, Headgear, Build);
    }
}
