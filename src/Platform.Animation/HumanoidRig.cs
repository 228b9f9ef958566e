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
    /// <param name="headgear">What it wears on its head, in a dark shade of the body's colour.</param>
    /// <param name="build">Its shoulders and back.</param>
    public static Animator Build(SceneObject host, Color color, float height = 1.8f, Material? shared = null,
        FigureHeadgear headgear = FigureHeadgear.None, FigureBuild build = FigureBuild.Normal)
    {
        float s = height / 1.8f;
        var body = shared ?? new Material("Humanoid body") { Color = color };
        var skin = new Material("Humanoid skin") { Color = Color.Lerp(body.Color, Color.White, 0.45f) };
        var gear = new Material("Humanoid gear") { Color = Color.Lerp(body.Color, new Color(0.08f, 0.08f, 0.1f), 0.6f) };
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

        void Mesh(Transform bone, PrimitiveShape shape, Vector3 center, Vector3 size, Material material, float tilt = 0)
        {
            var obj = new SceneObject(bone.SceneObject.Name + " Mesh", host.Scene);
            obj.Transform.SetParent(bone, false);
            obj.Transform.LocalPosition = center * s;
            obj.Transform.LocalScale = size * s;
            if (tilt != 0) obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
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
        Mesh(chest, PrimitiveShape.Box, new Vector3(0, 0.11f, 0), new Vector3(build switch { FigureBuild.Broad => 0.52f, FigureBuild.Slim => 0.32f, _ => 0.38f }, 0.24f, 0.21f), body);
        Shoulders(chest, build, Mesh, gear, body);
        var neck = Bone(HumanBone.Neck, chest, new Vector3(0, 0.22f, 0));
        Mesh(neck, PrimitiveShape.Capsule, new Vector3(0, 0.05f, 0), new Vector3(0.08f, 0.1f, 0.08f), skin);
        var head = Bone(HumanBone.Head, neck, new Vector3(0, 0.1f, 0));
        Mesh(head, PrimitiveShape.Sphere, new Vector3(0, 0.11f, 0.01f), new Vector3(0.22f, 0.24f, 0.22f), skin);
        Headgear(head, headgear, Mesh, gear);

        foreach (var (side, upper, lower, hand) in new[]
                 {
                     (-1f, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
                     (1f, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
                 })
        {
            float shoulder = build switch { FigureBuild.Broad => 0.3f, FigureBuild.Slim => 0.2f, _ => 0.23f };
            var u = Bone(upper, chest, new Vector3(shoulder * side, 0.18f, 0));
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

    private delegate void AddMesh(Transform bone, PrimitiveShape shape, Vector3 center, Vector3 size, Material material, float tilt = 0);

    /// <summary>Head shapes that read from above and from the camera's tilt: brims, domes, crests, horns.</summary>
    private static void Headgear(Transform head, FigureHeadgear kind, AddMesh mesh, Material gear)
    {
        switch (kind)
        {
            case FigureHeadgear.Cap:
                mesh(head, PrimitiveShape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.24f, 0.05f, 0.24f), gear);
                mesh(head, PrimitiveShape.Box, new Vector3(0, 0.18f, 0.15f), new Vector3(0.2f, 0.025f, 0.14f), gear);
                break;
            case FigureHeadgear.Helmet:
                mesh(head, PrimitiveShape.Sphere, new Vector3(0, 0.15f, 0), new Vector3(0.29f, 0.22f, 0.3f), gear);
                break;
            case FigureHeadgear.Hood:
                mesh(head, PrimitiveShape.Sphere, new Vector3(0, 0.13f, -0.02f), new Vector3(0.28f, 0.3f, 0.28f), gear);
                mesh(head, PrimitiveShape.Box, new Vector3(0, 0.24f, -0.1f), new Vector3(0.1f, 0.18f, 0.12f), gear, 0);
                break;
            case FigureHeadgear.Beret:
                mesh(head, PrimitiveShape.Cylinder, new Vector3(0.05f, 0.22f, 0), new Vector3(0.3f, 0.05f, 0.28f), gear, -0.3f);
                break;
            case FigureHeadgear.Goggles:
                mesh(head, PrimitiveShape.Box, new Vector3(0, 0.14f, 0.09f), new Vector3(0.25f, 0.07f, 0.1f), gear);
                mesh(head, PrimitiveShape.Cylinder, new Vector3(0, 0.14f, 0), new Vector3(0.24f, 0.06f, 0.24f), gear);
                break;
            case FigureHeadgear.Visor:
                mesh(head, PrimitiveShape.Box, new Vector3(0, 0.2f, 0.06f), new Vector3(0.24f, 0.04f, 0.34f), gear);
                mesh(head, PrimitiveShape.Box, new Vector3(0.1f, 0.14f, 0.14f), new Vector3(0.05f, 0.05f, 0.12f), gear);
                break;
            case FigureHeadgear.Crest:
                mesh(head, PrimitiveShape.Sphere, new Vector3(0, 0.15f, 0), new Vector3(0.27f, 0.2f, 0.28f), gear);
                mesh(head, PrimitiveShape.Box, new Vector3(0, 0.3f, 0), new Vector3(0.05f, 0.16f, 0.3f), gear);
                break;
            case FigureHeadgear.Antenna:
                mesh(head, PrimitiveShape.Sphere, new Vector3(0, 0.15f, 0), new Vector3(0.26f, 0.2f, 0.27f), gear);
                mesh(head, PrimitiveShape.Cylinder, new Vector3(0.09f, 0.38f, -0.04f), new Vector3(0.025f, 0.2f, 0.025f), gear);
                mesh(head, PrimitiveShape.Sphere, new Vector3(0.09f, 0.58f, -0.04f), new Vector3(0.07f, 0.07f, 0.07f), gear);
                break;
            case FigureHeadgear.Horns:
                mesh(head, PrimitiveShape.Capsule, new Vector3(-0.15f, 0.25f, 0), new Vector3(0.06f, 0.22f, 0.06f), gear, 0.6f);
                mesh(head, PrimitiveShape.Capsule, new Vector3(0.15f, 0.25f, 0), new Vector3(0.06f, 0.22f, 0.06f), gear, -0.6f);
                break;
            case FigureHeadgear.Crown:
                mesh(head, PrimitiveShape.Cylinder, new Vector3(0, 0.24f, 0), new Vector3(0.25f, 0.06f, 0.25f), gear);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5;
                    mesh(head, PrimitiveShape.Box, new Vector3(MathF.Sin(a) * 0.11f, 0.32f, MathF.Cos(a) * 0.11f), new Vector3(0.04f, 0.1f, 0.04f), gear);
                }
                break;
        }
    }

    /// <summary>Shoulder and back shapes: pads, a pack, a tube slung over one shoulder.</summary>
    private static void Shoulders(Transform chest, FigureBuild build, AddMesh mesh, Material gear, Material body)
    {
        switch (build)
        {
            case FigureBuild.Pads:
                mesh(chest, PrimitiveShape.Box, new Vector3(-0.24f, 0.22f, 0), new Vector3(0.16f, 0.07f, 0.22f), gear, 0.35f);
                mesh(chest, PrimitiveShape.Box, new Vector3(0.24f, 0.22f, 0), new Vector3(0.16f, 0.07f, 0.22f), gear, -0.35f);
                break;
            case FigureBuild.Broad:
                mesh(chest, PrimitiveShape.Box, new Vector3(0, 0.2f, -0.02f), new Vector3(0.58f, 0.08f, 0.24f), body);
                break;
            case FigureBuild.Pack:
                mesh(chest, PrimitiveShape.Box, new Vector3(0, 0.08f, -0.19f), new Vector3(0.3f, 0.34f, 0.16f), gear);
                break;
            case FigureBuild.Tube:
                mesh(chest, PrimitiveShape.Cylinder, new Vector3(0.12f, 0.2f, -0.16f), new Vector3(0.11f, 0.38f, 0.11f), gear, 0.5f);
                break;
        }
    }
}
