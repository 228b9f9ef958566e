using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Animation;

/// <summary>
/// Builds a procedural humanoid out of ordinary scene objects under a host object: hips, spine, chest, neck, head,
/// arms with hands, legs with feet. Each bone carries a child with a simple mesh (box, capsule or sphere) sized to
/// its segment, so scaling a mesh never scales what hangs from the bone (a weapon in the hand). The rig stands on
/// the host's origin facing +Z with its arms hanging; that is its rest pose.
/// </summary>
public static class HumanoidRig
{
    /// <summary>The procedural poses that controller states may name.</summary>
    public static IReadOnlyList<string> PoseNames => HumanoidPoses.Names;

    /// <summary>
    /// Adds the rig under <paramref name="host"/> and an <see cref="Animator"/> on it (or uses the one there), with
    /// every bone registered and the built-in humanoid controller unless the animator has one already.
    /// </summary>
    /// <param name="host">The object that carries the animator; the rig's feet stand on its origin.</param>
    /// <param name="color">Colour of the body; head and hands get a lighter shade of it.</param>
    /// <param name="height">Standing height in world units (1.8 by default); every length scales with it.</param>
    /// <param name="shared">A shared material for the body instead of <paramref name="color"/>; the lighter shade
    /// is taken from its colour now.</param>
    public static Animator Build(SceneObject host, Color color, float height = 1.8f, Material? shared = null)
    {
        float s = height / 1.8f;
        var body = shared ?? new Material("Humanoid body") { Color = color };
        var skin = new Material("Humanoid skin") { Color = Color.Lerp(body.Color, Color.White, 0.45f) };
        var animator = host.GetComponent<Animator>() ?? host.AddComponent<Animator>();
        animator.Controller ??= AnimatorController.Humanoid;

        Transform Bone(HumanBone bone, Transform parent, Vector3 offset)
        {
            var obj = new SceneObject(bone.ToString(), host.Scene);
            obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = offset * s;
            obj.Layer = host.Layer;
            obj.Tag = host.Tag;
            animator.SetBone(bone, obj.Transform);
            return obj.Transform;
        }

        void Mesh(Transform bone, PrimitiveShape shape, Vector3 center, Vector3 size, Material material)
        {
            var obj = new SceneObject(bone.SceneObject.Name + " Mesh", host.Scene);
            obj.Transform.SetParent(bone, false);
            obj.Transform.LocalPosition = center * s;
            obj.Transform.LocalScale = size * s;
            obj.Layer = host.Layer;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Shape = shape;
            renderer.SharedMaterial = material;
        }

        var hips = Bone(HumanBone.Hips, host.Transform, new Vector3(0, 0.95f, 0));
        Mesh(hips, PrimitiveShape.Box, new Vector3(0, 0.02f, 0), new Vector3(0.32f, 0.14f, 0.2f), body);
        var spine = Bone(HumanBone.Spine, hips, new Vector3(0, 0.12f, 0));
        Mesh(spine, PrimitiveShape.Box, new Vector3(0, 0.09f, 0), new Vector3(0.28f, 0.18f, 0.17f), body);
        var chest = Bone(HumanBone.Chest, spine, new Vector3(0, 0.18f, 0));
        Mesh(chest, PrimitiveShape.Box, new Vector3(0, 0.11f, 0), new Vector3(0.38f, 0.24f, 0.21f), body);
        var neck = Bone(HumanBone.Neck, chest, new Vector3(0, 0.22f, 0));
        Mesh(neck, PrimitiveShape.Capsule, new Vector3(0, 0.05f, 0), new Vector3(0.08f, 0.1f, 0.08f), skin);
        var head = Bone(HumanBone.Head, neck, new Vector3(0, 0.1f, 0));
        Mesh(head, PrimitiveShape.Sphere, new Vector3(0, 0.11f, 0.01f), new Vector3(0.22f, 0.24f, 0.22f), skin);

        foreach (var (side, upper, lower, hand) in new[]
                 {
                     (-1f, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
                     (1f, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
                 })
        {
            var u = Bone(upper, chest, new Vector3(0.23f * side, 0.18f, 0));
            Mesh(u, PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.09f, 0.28f, 0.09f), body);
            var l = Bone(lower, u, new Vector3(0, -0.28f, 0));
            Mesh(l, PrimitiveShape.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.08f, 0.26f, 0.08f), body);
            var h = Bone(hand, l, new Vector3(0, -0.26f, 0));
            Mesh(h, PrimitiveShape.Box, new Vector3(0, -0.05f, 0), new Vector3(0.07f, 0.1f, 0.05f), skin);
        }

        foreach (var (side, upper, lower, foot) in new[]
                 {
                     (-1f, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
                     (1f, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
                 })
        {
            var u = Bone(upper, hips, new Vector3(0.1f * side, -0.05f, 0));
            Mesh(u, PrimitiveShape.Capsule, new Vector3(0, -0.21f, 0), new Vector3(0.13f, 0.42f, 0.13f), body);
            var l = Bone(lower, u, new Vector3(0, -0.42f, 0));
            Mesh(l, PrimitiveShape.Capsule, new Vector3(0, -0.21f, 0), new Vector3(0.11f, 0.42f, 0.11f), body);
            var f = Bone(foot, l, new Vector3(0, -0.42f, 0));
            Mesh(f, PrimitiveShape.Box, new Vector3(0, -0.03f, 0.05f), new Vector3(0.1f, 0.06f, 0.22f), body);
        }
        return animator;
    }
}
