using System.Numerics;

namespace Platform.Animation;

/// <summary>A pose of the humanoid bones: each bone's rotation relative to its rest rotation, and a hips offset.</summary>
internal sealed class HumanPose
{
    public const int BoneCount = (int)HumanBone.RightFoot + 1;

    public readonly Quaternion[] Rotations = new Quaternion[BoneCount];

    /// <summary>Offset of the hips from their rest position, in the hips' parent space.</summary>
    public Vector3 HipsOffset;

    public void SetRest()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other.Rotations, Rotations, BoneCount);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>Moves this pose toward <paramref name="target"/> by <paramref name="t"/> (0 keeps this, 1 takes the target).</summary>
    public void BlendToward(HumanPose target, float t)
    {
        if (t <= 0) return;
        if (t >= 1)
        {
            CopyFrom(target);
            return;
        }
        for (int i = 0; i < BoneCount; i++) Rotations[i] = Quaternion.Slerp(Rotations[i], target.Rotations[i], t);
        HipsOffset = Vector3.Lerp(HipsOffset, target.HipsOffset, t);
    }

    public void Set(HumanBone bone, Quaternion rotation) => Rotations[(int)bone] = rotation;
}
