/*
 * Checks two things that keep the firing range usable: a destroyed target returns fresh at its old
 * place, and the help lines neither cover the play area nor swallow clicks. Each test loads its
 * own game and steps it at 60 frames a second.
 */
using System.Numerics;
using Platform.UI;
using Varnel;

namespace Game.Tests;

public sealed class FiringRangeUpkeepTests
{
    [Fact]
    public void ARemovedTargetComesBackFreshAtItsPlaceAFewSecondsLaterEveryTime()
    {
        var game = new GameHost(seed: 4);
        game.Load("firing-range");
        game.Step(10);
        var scene = game.Engine.ActiveScene;
        var start = scene.Find("Dummy")!.Transform.Position;

        // The second round shows that the replacement can itself be replaced.
        for (int round = 0; round < 2; round++)
        {
            var dummy = scene.Find("Dummy")!.GetComponent<Subject>()!;
            Assert.Equal(99, dummy.Health);
            dummy.DoDamage(500, 0, null);
            Assert.True(dummy.IsDead);
            // Removal after its crippled time of 4 s, then back 3 s later.
            game.Step(60 * 4 + 30);
            // 4.5 s have passed: beyond removal at 4 s, but short of the return at about 7 s.
            Assert.False(dummy.IsAlive);
            Assert.Null(scene.Find("Dummy"));
            // Brings the total to 7.5 s, half a second after the return is due.
            game.Step(60 * 3);
            var back = scene.Find("Dummy")!;
            Assert.True(back.ActiveInHierarchy);
            Assert.Equal(start, back.Transform.Position);
        }
        var last = scene.Find("Dummy")!.GetComponent<Subject>()!;
        game.Step(2);
        last.DoDamage(15, 0, null);
        Assert.Equal(99 - 15, last.Health);
        Assert.Equal(99, scene.Find("Tank Dummy")!.GetComponent<Subject>()!.Health);
    }

    [Fact]
    public void TheHelpLinesSitBelowThePlayAndLetClicksThrough()
    {
        var game = new GameHost();
        game.Load("firing-range");
        game.Step(2);
        var screen = new Vector2(1280, 720);
        var order = new List<UiElement>();
        UiDrawOrder.Collect(game.Engine, order);
        var help = order.Where(e => e.Name.StartsWith("Help", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, help.Count);
        // Y counts upwards from the bottom edge, so Y plus height is a line's top, which must stay
        // within the lowest 100 pixels.
        Assert.All(help, e => Assert.True(e.ScreenRect(screen).Y + e.ScreenRect(screen).Height <= 100, $"{e.Name} reaches up to the play area"));
        var pointer = new UiPointer();
        // Presses at a height inside the help band; an element that took the click would set
        // PressCaptured.
        pointer.Update(order, screen, new Vector2(640, 40), true);
        Assert.False(pointer.PressCaptured);
    }
}
