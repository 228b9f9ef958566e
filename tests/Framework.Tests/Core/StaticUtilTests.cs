/*
 * Tests the static helpers that the rest of the framework shares: the level formula, layer masks,
 * damage multipliers, one-shot sounds, floating text, and the Lifetimer that removes objects after
 * a delay. The pure helpers are checked by value alone. Those that spawn objects need a World,
 * whose scene is searched by object name and whose clock is run to just before and just after an
 * object's end.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Core;

public sealed class StaticUtilTests
{
    /// <summary>
    /// The increase is added once and the sum is multiplied by the level: (100 + 8) x 2 = 216, not
    /// 100 + 8 x 2 = 116. Level 0 therefore gives 0, and (0 + 50) x 1 = 50.
    /// </summary>
    [Theory]
    [InlineData(100f, 8f, 2, 216f)]
    [InlineData(100f, 8f, 0, 0f)]
    [InlineData(0f, 50f, 1, 50f)]
    public void StatShouldBeAddsTheIncreaseBeforeMultiplying(float b, float inc, int level, float expected) =>
        Assert.Equal(expected, StaticUtil.StatShouldBe(new Stat(b, 0, 0, inc, 0), level));

    /// <summary>
    /// Goes through all 32 layers, including 31, whose bit is the sign bit of the int mask. Mask 0
    /// matches nothing, ~0 matches everything, and 1 &lt;&lt; 8 matches layer 8 alone.
    /// </summary>
    [Fact]
    public void LayerMatchTestReadsTheObjectsLayerBit()
    {
        var obj = SceneObject.CreateTemplate("o");
        for (int layer = 0; layer < 32; layer++)
        {
            obj.Layer = layer;
            Assert.False(StaticUtil.LayerMatchTest(0, obj));
            Assert.True(StaticUtil.LayerMatchTest(~0, obj));
            Assert.Equal(layer == 8, StaticUtil.LayerMatchTest(1 << 8, obj));
        }
    }

    /// <summary>
    /// Each call must return a new array. With a shared one, writing 5 into a slot for one subject
    /// would change that multiplier for the others.
    /// </summary>
    [Fact]
    public void DamageMultipliersAreAFreshArrayOfTenOnes()
    {
        var a = StaticUtil.ResetDamageMultipliers();
        var b = StaticUtil.ResetDamageMultipliers();
        Assert.Equal(Enumerable.Repeat(1f, 10), a);
        a[3] = 5;
        Assert.Equal(1f, b[3]);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void SoundAtPointSetsTheSourceAndGoesAwayAfterTheClip(bool is3D, float blend)
    {
        var world = new World();
        // 22050 samples at 44100 per second last 0.5 s. At pitch 1.2 playback would end after
        // about 0.42 s, yet the object is still there at 0.46 s, so its life follows the clip's
        // length and not the pitch. It is gone by 0.52 s.
        var clip = new AudioClip("bang", new float[22050], 44100);
        StaticUtil.PlaySoundAtPoint(clip, new Vector3(1, 2, 3), 0.5f, 40, null, is3D, 1.2f);
        var obj = world.Engine.ActiveScene.Find(".Sound: bang")!;
        var source = obj.GetComponent<AudioSource>()!;
        Assert.Equal((blend, 1.2f, 0.5f, 40f, true), (source.SpatialBlend, source.Pitch, source.Volume, source.MaxDistance, source.IsPlaying));
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        world.Run(0.46f);
        Assert.True(obj.IsAlive);
        world.Run(0.06f);
        Assert.False(obj.IsAlive);
    }

    /// <summary>
    /// Only counts the calls and removes nothing, so the test can tell being asked to despawn from
    /// being destroyed.
    /// </summary>
    private sealed class Despawnable : Component, IDeSpawnReceiver
    {
        public int Calls;
        public void DeSpawn() => Calls++;
    }

    /// <summary>
    /// Without the flag the timer destroys its object. With it, the timer calls DeSpawn on
    /// receivers and removes only itself, so an object with no receiver simply lives on without its
    /// timer.
    /// </summary>
    [Fact]
    public void LifetimerRemovesTheObjectOrOnlyItselfWhenAskingToDespawn()
    {
        var world = new World();
        var direct = world.Engine.CreateObject("direct");
        Lifetimer.AddTimer(direct, 2f, false);
        var asking = world.Engine.CreateObject("asking");
        var timer = Lifetimer.AddTimer(asking, 2f, true);
        var receiving = world.Engine.CreateObject("receiving");
        var receiver = receiving.AddComponent<Despawnable>();
        Lifetimer.AddTimer(receiving, 2f, true);

        // The two runs stop at 1.98 s and 2.02 s, one frame or so on either side of the 2 s limit.
        world.Run(1.98f);
        Assert.True(direct.IsAlive);
        world.Run(0.04f);
        Assert.False(direct.IsAlive);
        Assert.True(asking.IsAlive);
        Assert.False(timer.IsAlive);
        Assert.Null(asking.GetComponent<Lifetimer>());
        Assert.Equal(1, receiver.Calls);
        Assert.True(receiving.IsAlive);
    }

    /// <summary>
    /// The switch must be looked at before the template, otherwise the missing template would log
    /// an error even with floating text turned off.
    /// </summary>
    [Fact]
    public void FloatingTextOffSpawnsAndLogsNothingEvenWithoutATemplate()
    {
        var world = new World(floatingText: false);
        world.Prefs.TextPrefab = null;
        int before = world.Engine.ActiveScene.RootObjects.Count;
        StaticUtil.SpawnFloatingText(null, Vector3.Zero, "5");
        Assert.Equal(before, world.Engine.ActiveScene.RootObjects.Count);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void FloatingTextConfigurationErrorsAreLoggedWithTheirTexts()
    {
        var world = new World();
        world.Prefs.TextPrefab = null;
        StaticUtil.SpawnFloatingText(null, Vector3.Zero, "5");
        Assert.True(world.Log.Contains(LogLevel.Error, "Floating Damage Prefab not found! Check the Varnel Global Options window."));

        world.Prefs.TextPrefab = SceneObject.CreateTemplate("bare");
        StaticUtil.SpawnFloatingText(null, Vector3.Zero, "5");
        Assert.True(world.Log.Contains(LogLevel.Error, "No Floating Text component found on the Floating Text Prefab! Add one to the prefab."));
        // The template is spawned before its component is looked for, so the bare object stays in
        // the scene after the error.
        Assert.NotNull(world.Engine.ActiveScene.Find("bare"));
    }

    /// <summary>
    /// The rise is speed squared times time, in screen heights: after 0.5 s, 1 x 1 x 0.5 = 0.5 and
    /// 0.5 x 0.5 x 0.5 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.125f)]
    public void FloatingTextDriftsBySpeedSquaredScreenHeightsPerSecond(float speed, float expectedRise)
    {
        var world = new World();
        world.TextTemplate.GetComponent<FloatingText>()!.Speed = speed;
        var start = new Vector3(2, 0, 1);
        StaticUtil.SpawnFloatingText(null, start, "12");
        var obj = world.Engine.ActiveScene.Find("FloatingText")!;
        var text = obj.GetComponent<FloatingText>()!;
        Assert.Equal("12", text.Value);
        world.Run(0.5f);
        // The text starts one unit above the given point and its position is in viewport
        // coordinates, so the expected place is the projected point plus the rise. X must not
        // drift.
        var projected = world.Camera.WorldToViewportPoint(start + Vector3.UnitY);
        Assert.Equal(projected.X, obj.Transform.Position.X, 4);
        Assert.Equal(projected.Y + expectedRise, obj.Transform.Position.Y, 3);
        Assert.Equal("12", obj.GetComponent<Platform.Rendering.ScreenText>()!.Text);
        // This brings the total to 1.02 s, by which time the text has removed itself.
        world.Run(0.52f);
        Assert.False(obj.IsAlive);
    }
}
