/*
 * Tells apart the elbows and knees as IK hints.
 */
namespace Platform.Animation;

public enum AvatarIKHint
{
    LeftElbow,
    RightElbow,
    LeftKnee,
    RightKnee,
}
