/*
 * Steps a fresh engine by fixed frame times and compares tweened values with ones worked out by
 * hand, covering delay, completion, time scale and destruction of the target. Frame counts matter,
 * because the frame in which a tween is added does not advance it.
 */
using System.Numerics;
using Platform.Headless;
using Platform.SceneGraph;
using Platform.UI;

namespace Platform.Tests.Tweening;

public sealed class TweenTests
{
    [Fact]
    public void ADelayedLinearTweenStartsFromTheValueAtItsStartAndCompletesOnce()
    {
        var engine = PlatformModules.NewEngine();
        var image = engine.CreateObject("img").AddComponent<UiImage>();
        image.Alpha = 0;
        int completed = 0;
        engine.Tweens.Alpha(image, 1f, 1f).SetDelay(0.5f).OnComplete(() => completed++);
        engine.Run(1, 0.25f); // added this frame: starts moving next frame
        engine.Run(1, 0.25f); // half of the delay
        Assert.Equal(0f, image.Alpha);
        // The start value is read when the delay ends, not when the tween is created, so this
        // change makes the halfway value 0.2 + 0.4 = 0.6.
        image.Alpha = 0.2f;
        engine.Run(3, 0.25f); // delay over, then half of the duration
        Assert.Equal(0.2f + 0.8f * 0.5f, image.Alpha, 4);
        // Two frames finish the duration; the other two would expose a repeated completion
        // callback.
        engine.Run(4, 0.25f);
        Assert.Equal(1f, image.Alpha);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void TweensFreezeAtTimeScaleZeroUnlessUnscaledAndDieWithTheirTarget()
    {
        var engine = PlatformModules.NewEngine();
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b");
        engine.Tweens.LocalMove(a.Transform, new Vector3(10, 0, 0), 1f);
        engine.Tweens.LocalMove(b.Transform, new Vector3(10, 0, 0), 1f).SetUnscaled();
        engine.Frame(0.1f);
        engine.Time.TimeScale = 0;
        engine.Run(5, 0.1f);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        // Five unscaled frames of 0.1 s are half of the 1 s duration, hence 5 out of 10.
        Assert.Equal(5f, b.Transform.LocalPosition.X, 3);

        var image = engine.CreateObject("img").AddComponent<UiImage>();
        var t = engine.Tweens.Fill(image, 0f, 1f);
        engine.Destroy(image.SceneObject);
        engine.Run(2, 0.1f);
        Assert.True(t.IsKilled);
    }
}
