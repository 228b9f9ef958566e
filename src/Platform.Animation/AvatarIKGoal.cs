/*
 * Tells apart the hands and feet as IK goals.
 */
namespace Platform.Animation;

public enum AvatarIKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}
