using Platform.Maths;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>Tweens of images, beside the tween runner's own.</summary>
public static class UiTweens
{
    extension(TweenRunner tweens)
    {
        /// <summary>Fades an image's alpha.</summary>
        public Tween Alpha(UiImage image, float to, float duration) =>
            tweens.To(image, () => image.Alpha, v => image.Alpha = v, to, duration);

        /// <summary>Fills an image (bars) to a fill amount.</summary>
        public Tween Fill(UiImage image, float to, float duration) =>
            tweens.To(image, () => image.FillAmount, v => image.FillAmount = MathX.Clamp01(v), to, duration);
    }
}
