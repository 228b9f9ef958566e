/*
 * Classifies a subject's rig; an unset field reads as Bipedal.
 */
namespace Varnel;

public enum AnimationRigType
{
    Bipedal = 0,
    NonBipedal = 1,
}
