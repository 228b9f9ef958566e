/*
 * Names easing choices as plain values; it computes no curve itself.
 */
namespace Platform.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
}
