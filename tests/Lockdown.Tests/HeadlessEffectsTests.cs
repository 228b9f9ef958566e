/*
 * Plays 120 frames of the arena headless under the autopilot and checks that the engine has no
 * FeedbackEffects.
 */
using Platform.Rendering;

namespace Lockdown.Tests;

public sealed class HeadlessEffectsTests
{
    [Fact]
    public void ARunWithoutTheWindowHasNoFightEffects()
    {
        var start = GameStart.Open(new LaunchOptions { Headless = true, Scene = "arena", Autoplay = true }, TextWriter.Null, TextWriter.Null, echoLog: false)!;
        start.Game.Step(120);
        Assert.Null(FeedbackEffects.Of(start.Game.Engine));
    }
}
