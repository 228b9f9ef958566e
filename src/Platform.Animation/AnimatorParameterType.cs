/*
 * Decides which condition modes a transition may apply to a parameter.
 */
namespace Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}
