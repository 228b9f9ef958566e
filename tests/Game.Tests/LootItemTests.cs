/*
 * Places coins and a collecting Subject in an otherwise empty engine and checks what LootItem
 * pays, and to whom. Collector and Coin build the two sides; a pick-up happens when a test moves
 * the collector onto a coin and steps the game. The collector therefore starts 20 units away,
 * clear of the coins.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

namespace Game.Tests;

public sealed class LootItemTests
{
    private readonly GameHost _game = new(seed: 5);

    private Engine Engine => _game.Engine;

    private Subject Collector()
    {
        var obj = Engine.CreateObject("collector");
        obj.Transform.Position = new Vector3(20, 0, 0);
        obj.AddComponent<CapsuleCollider>();
        // The Subject is configured before it is attached, so its settings are in place when it
        // joins the object.
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.UseKinetor = false;
        s.Stats.SubjectGroup = SubjectGroup.Other;
        obj.Attach(s);
        return s;
    }

    /// <summary>
    /// The mask ~0 has every bit set, so no layer is shut out by it.
    /// </summary>
    private LootItem Coin(Vector3 at, int min, int max, bool destroy = true)
    {
        var obj = Engine.CreateObject("coin");
        obj.Transform.Position = at;
        var volume = obj.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.5f;
        var sound = obj.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("chime", new float[1000], 100);
        var loot = obj.AddComponent<LootItem>();
        (loot.CanUseThis, loot.CoinRewardMin, loot.CoinRewardMax, loot.DestroyOnPickup, loot.Sound, loot.Animation) = (~0, min, max, destroy, sound, true);
        return loot;
    }

    [Theory]
    [InlineData(5, 10)]
    [InlineData(7, 7)]
    public void ACoinPaysFromItsMinimumToBelowItsBound(int min, int max)
    {
        var pirate = Collector();
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // Coins lie 3 apart with a radius of 0.5, so the collector touches one at a time.
            var at = new Vector3(0, 0, i * 3);
            var coin = Coin(at, min, max);
            int before = pirate.Stats.Coin;
            pirate.Transform.Position = at;
            _game.Step(2);
            Assert.False(coin.SceneObject.IsAlive);
            seen.Add(pirate.Stats.Coin - before);
        }
        // The upper bound is exclusive: 5 and 10 must yield exactly 5 to 9 over the 60 coins,
        // while equal bounds pay that one value. The fixed seed makes the draws repeatable.
        Assert.Equal(max > min ? Enumerable.Range(min, max - min).ToHashSet() : [min], seen);
    }

    [Fact]
    public void ACoinLeftInPlacePaysOnceAndSomethingThatIsNotASubjectLeavesItAlone()
    {
        var coin = Coin(Vector3.Zero, 3, 3, destroy: false);
        var crate = Engine.CreateObject("crate");
        crate.AddComponent<BoxCollider>();
        _game.Step(2);
        Assert.False(coin.IsExpended);
        Assert.False(coin.Sound!.IsPlaying);

        var pirate = Collector();
        for (int i = 0; i < 2; i++)
        {
            pirate.Transform.Position = Vector3.Zero;
            _game.Step(2);
            // Moving away ends the contact, so the second round is a new entry; the total must
            // still be 3, not 6.
            pirate.Transform.Position = new Vector3(20, 0, 0);
            _game.Step(2);
        }
        Assert.True(coin.IsExpended);
        Assert.True(coin.SceneObject.IsAlive);
        Assert.Equal(3, pirate.Stats.Coin);
    }
}
