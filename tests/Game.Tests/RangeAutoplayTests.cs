using Varnel;

namespace Game.Tests;

public sealed class RangeAutoplayTests
{
    [Fact]
    public void TheAutopilotFiresEveryWeaponOfTheRangeInTurn()
    {
        var game = new GameHost(seed: 5);
        game.Engine.Input.AddDevice(new RangeAutoplay());
        game.Load("firing-range");
        var player = game.Engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        var fired = new List<string>();
        player.OnFire += s =>
        {
            var title = s.GetCurrentWeaponComponent()!.Stats.Title;
            if (fired.Count == 0 || fired[^1] != title) fired.Add(title);
        };
        game.Step((int)(RangeAutoplay.Round * 5 * 60) + 30);
        Assert.Equal(["Pistol", "Assault Rifle", "Scattergun", "Ray Gun", "Grenade Launcher"], fired);
        Assert.True(player.Stats.ShotsConnected > 0);
    }
}
