/*
 * Checks the props a level is built from (spikes, chests, exit zones, see-through walls, goal
 * zones and enable or disable events) by running them in the Sandbox scene. Each test builds its
 * prop in code, moves or drops plain box objects into it, steps the game a few frames and reads
 * the result. Event lists are observed through a counting component that the sandbox registers by
 * name. Frames are stepped by hand at 60 to the second, so times in the tests turn into exact
 * frame counts.
 */
using System.Numerics;
using Platform.Headless;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Game.Tests;

public sealed class LevelPropsTests
{
    /// <summary>
    /// A layer index, not a mask: the exit zone needs it shifted, 1 &lt;&lt; 8 = 256.
    /// </summary>
    private const int PlayerLayer = 8;
    /// <summary>
    /// Eight units from the zones at the origin, so moving between here and a zone is a full entry
    /// or exit.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0.5f, -8);

    /// <summary>A test target for event lists: counts its calls.</summary>
    private sealed class Counter : Component
    {
        public int Calls;
    }

    /// <summary>
    /// Event lists name their target component and method by text, so Counter is registered as
    /// "LevelPropsTestsCounter" with a callable "Count". Tests must build the same string when they
    /// add an entry.
    /// </summary>
    private static GameHost Sandbox()
    {
        var game = new GameHost(seed: 1);
        var types = ContentTypes.Of(game.Engine);
        types.AddComponent<Counter>(nameof(LevelPropsTests) + nameof(Counter));
        types.AddCallable<Counter>("Count", static c => c.Calls++);
        game.Load("Sandbox");
        return game;
    }

    /// <summary>A box moved by setting its position; triggers see it like any other collider.</summary>
    private static SceneObject Walker(GameHost game, int layer = PlayerLayer, string tag = "Untagged")
    {
        var obj = game.Engine.CreateObject("walker");
        obj.Layer = layer;
        obj.Tag = tag;
        // Placed away before the collider is added, so the walker does not begin inside a zone.
        obj.Transform.Position = Away;
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    private static SceneObject Zone(GameHost game, string name)
    {
        var obj = game.Engine.CreateObject(name);
        obj.Transform.Position = new Vector3(0, 0.5f, 0);
        obj.Transform.LocalScale = new Vector3(2, 3, 2);
        obj.AddComponent<BoxCollider>().IsTrigger = true;
        return obj;
    }

    private static (SceneObject Target, Counter Counter) CounterTarget(GameHost game)
    {
        var obj = game.Engine.CreateObject("counter");
        return (obj, obj.AddComponent<Counter>());
    }

    /// <summary>
    /// The three frames inside let the trigger notice the entry. The three outside let it notice
    /// the exit, without which the next visit would not count as a new entry.
    /// </summary>
    private static void Visit(GameHost game, SceneObject walker, Vector3 at)
    {
        walker.Transform.Position = at;
        game.Step(3);
        walker.Transform.Position = Away;
        game.Step(3);
    }

    [Fact]
    public void SpikesSlideBetweenTheirPositionsForEverAndCostOneHealthPerEntryPastArmour()
    {
        var game = Sandbox();
        var trap = Zone(game, "spikes");
        trap.Transform.Position = new Vector3(0, -1, 0);
        var spikes = new Spikes();
        // Defaults go in before the test's own numbers, which would otherwise be overwritten.
        spikes.ResetToDefaults();
        spikes.Y1 = 0;
        spikes.Y2 = -1;
        spikes.D = 1;
        spikes.T = 0.5f;
        trap.Attach(spikes);

        int stepped = 0;
        // Takes the time since the start, not a wait, and steps only the frames still missing.
        // Times must therefore be asked for in rising order.
        float HeightAt(float seconds)
        {
            int frames = (int)HeadlessHost.FramesFor(seconds);
            game.Step(frames - stepped);
            stepped = frames;
            return trap.Transform.LocalPosition.Y;
        }
        // Each leg may end a frame late, so allow the share of the move that three frames cover.
        void At(float seconds, float height) => Assert.InRange(MathF.Abs(HeightAt(seconds) - height), 0, 3.01f / 60 / 0.5f);
        // D is the hold and T the move, so a cycle is 2 x (1 + 0.5) = 3 s. The spikes rest at -1
        // until 1 s, pass -0.5 at 1.25 s, reach 0 at 1.5 s, hold to 2.5 s and are down at 3 s; 4.5
        // s is the top of the second cycle. The tolerance is about 0.1 units.
        At(1, -1);
        At(1.25f, -0.5f);
        At(1.5f, 0);
        At(2.5f, 0);
        At(3, -1);
        At(4.5f, 0);

        // The volume is tall enough to hold the walker at both heights, so staying in is one entry.
        var walker = Walker(game, tag: Spikes.FleshTag);
        var subject = new Subject();
        subject.ResetToDefaults();
        subject.Stats.UseKinetor = false;
        subject.Stats.Health.Actual = 3;
        // Armour is left high so that a loss of health shows the spikes go past it.
        subject.Stats.Armor.Actual = 50;
        walker.Attach(subject);
        walker.Transform.Position = new Vector3(0, 0.5f, 0);
        // Four seconds is longer than a whole 3 s cycle, yet health falls only from 3 to 2: the
        // moving spikes do not hit again while the walker stays in. The two visits that follow
        // take it to 1 and then to death.
        game.Step((int)HeadlessHost.FramesFor(4));
        Assert.Equal(2, subject.Health);
        walker.Transform.Position = Away;
        game.Step(3);
        Visit(game, walker, new Vector3(0, 0.5f, 0));
        Assert.Equal(1, subject.Health);
        Visit(game, walker, new Vector3(0, 0.5f, 0));
        Assert.True(subject.IsDead);
    }

    [Fact]
    public void TwentySpikeCyclesLastTwentyTimesTwoHoldsAndMovesWithinAFrame()
    {
        var game = Sandbox();
        var trap = Zone(game, "spikes");
        var spikes = new Spikes();
        spikes.ResetToDefaults();
        (spikes.Y1, spikes.Y2, spikes.D, spikes.T) = (0, -1, 1.2f, 0.3f);
        trap.Attach(spikes);
        trap.Transform.LocalPosition = new Vector3(0, -1, 0);

        // 20 cycles of 2 x (1.2 + 0.3) s are 60 s. A frame's share of a move is 1/60 s of 0.3 s.
        const float frameShare = 1f / 60 / 0.3f;
        int stepped = 0;
        float HeightAt(double seconds)
        {
            // Rounded, because a product such as 59.85 * 60 may come out just under 3591 and a
            // plain cast would lose a frame.
            int frames = (int)Math.Round(seconds * 60);
            game.Step(frames - stepped);
            stepped = frames;
            return trap.Transform.LocalPosition.Y;
        }
        // 59.85 s is halfway through the twentieth cycle's last 0.3 s move, and 60 s is its end.
        // The next hold runs to 61.2 s, so 61.15 s is still at rest and 61.35 s is halfway up.
        // Timing error that added up over the cycles would push these readings out of a range one
        // frame wide (about 0.056) on either side.
        Assert.InRange(HeightAt(59.85), -0.5f - frameShare, -0.5f + frameShare);
        Assert.InRange(HeightAt(60), -1, -1 + frameShare);
        Assert.Equal(-1, HeightAt(61.15), 3);
        Assert.InRange(HeightAt(61.35), -0.5f - frameShare, -0.5f + frameShare);
    }

    [Theory]
    [InlineData(PlayerLayer, true)]
    [InlineData(9, false)]
    public void AChestOpensItsLidAndEnablesItsColliderOnlyForTheOpenerLayer(int layer, bool opens)
    {
        var game = Sandbox();
        var chest = game.Engine.CreateObject("chest");
        chest.Transform.Position = new Vector3(0, 0.5f, 0);
        chest.AddComponent<BoxCollider>();
        var cap = game.Engine.CreateObject("cap");
        cap.Transform.SetParent(chest.Transform, false);
        cap.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f);
        var bridge = game.Engine.CreateObject("bridge");
        bridge.Transform.Position = new Vector3(5, 0, 0);
        var bridgeBox = bridge.AddComponent<BoxCollider>();
        // Starts disabled, so finding it enabled at the end can only be the chest's doing.
        bridgeBox.Enabled = false;
        chest.Attach(new Chest { cap = cap, door = bridge });

        var falling = game.Engine.CreateObject("toucher");
        falling.Layer = layer;
        // Dropped from above with a rigidbody, so it meets the chest's solid collider by falling;
        // 2.5 s covers the fall and the lid's turn.
        falling.Transform.Position = new Vector3(0, 2, 0);
        falling.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        falling.AddComponent<Rigidbody>();
        game.Step((int)HeadlessHost.FramesFor(2.5));

        // W is the cosine of half the angle: the shut lid gives cos(0.6), about 0.825, and so 1.2
        // again. Abs treats a quaternion and its negative as the same rotation, and the clamp
        // keeps a W rounded above 1 from making Acos return NaN.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(cap.Transform.LocalRotation.W), 0, 1));
        Assert.Equal(opens ? 0 : 1.2f, angle, 2);
        Assert.Equal(opens, bridgeBox.Enabled);
    }

    [Theory]
    [InlineData(ExitZone.LoadLevelPath.Index, "Splash")]
    [InlineData(ExitZone.LoadLevelPath.String, "MainMenu")]
    [InlineData(ExitZone.LoadLevelPath.Restart, "Sandbox")]
    public void AnExitZoneLoadsItsSceneAtOnceForAnApprovedObject(ExitZone.LoadLevelPath how, string expected)
    {
        var game = Sandbox();
        var scenes = game.Engine.GetService<SceneManager>()!;
        var before = game.Engine.ActiveScene;
        var zone = Zone(game, "exit");
        // All the targets are filled in and differ, so only LoadType can decide which scene comes
        // up. The delay of 5 is far longer than the three frames the test later waits, which shows
        // that the load does not wait for it.
        zone.Attach(new ExitZone
        {
            CanTriggerThis = 1 << PlayerLayer,
            LoadType = how,
            GoToLevelIndex = scenes.Find("Splash")!.BuildIndex,
            GoToLevelName = "MainMenu",
            Delay = 5,
        });
        var stranger = Walker(game, layer: 9);
        var walker = Walker(game);
        game.Step(2);
        stranger.Transform.Position = zone.Transform.Position;
        game.Step(5);
        // Layer 9 is not in the mask, so the stranger standing in the zone must leave the scene as
        // it was.
        Assert.Same(before, game.Engine.ActiveScene);

        walker.Transform.Position = zone.Transform.Position;
        game.Step(3);
        // Needed for Restart, where the new scene has the same name as the old one and only the
        // instance tells them apart.
        Assert.NotSame(before, game.Engine.ActiveScene);
        Assert.Equal(expected, game.Engine.ActiveScene.Name);
    }

    [Fact]
    public void ATransparentWallTurnsGreySeeThroughWhileAnActorIsInsideAndOpaqueGreyAfter()
    {
        var game = Sandbox();
        // Two renderers share this material, so a change written to the material itself would show
        // on the other wall.
        var shared = new Material("wall") { Color = new Color(0.8f, 0.1f, 0.1f, 1) };
        var wall = Zone(game, "wall");
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        wall.AddComponent<Transparency>();
        var other = game.Engine.CreateObject("other wall").AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;
        var crate = Walker(game);
        var actor = Walker(game, tag: Spikes.FleshTag);
        game.Step(2);

        // The crate has the actor's layer but not its tag, so the wall must keep its colour: the
        // tag decides here.
        crate.Transform.Position = wall.Transform.Position;
        game.Step(3);
        Assert.Equal(shared.Color, renderer.SharedMaterial!.Color);

        actor.Transform.Position = wall.Transform.Position;
        game.Step(3);
        var c = renderer.SharedMaterial!.Color;
        Assert.All(new[] { c.R, c.G, c.B, c.A }, v => Assert.Equal(0.5882353f, v, 6));
        actor.Transform.Position = Away;
        game.Step(3);
        // Leaving brings back only the alpha: the wall stays grey and does not return to its red.
        // The other wall is still red, so the zone changed its own renderer's material and not the
        // shared one.
        Assert.Equal(new Color(0.5882353f, 0.5882353f, 0.5882353f, 1f), renderer.SharedMaterial!.Color);
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f, 1), other.SharedMaterial!.Color);
    }

    [Fact]
    public void AGoalZoneFiresItsEventListOnEveryEntryOfItsLayerWhateverTheTag()
    {
        var game = Sandbox();
        var (target, counter) = CounterTarget(game);
        var goal = Zone(game, "goal");
        // Tag holds a layer number here. The two walkers prove it: layer 8 tagged "Crate" counts,
        // layer 9 tagged "Player" does not.
        var parking = new GenericParking { Tag = PlayerLayer };
        parking.completion.Add(target, nameof(LevelPropsTests) + nameof(Counter), "Count");
        goal.Attach(parking);
        var walker = Walker(game, tag: "Crate");
        var stranger = Walker(game, layer: 9, tag: "Player");
        game.Step(2);
        Visit(game, stranger, goal.Transform.Position);
        Assert.Equal(0, counter.Calls);
        Visit(game, walker, goal.Transform.Position);
        Visit(game, walker, goal.Transform.Position);
        Assert.Equal(2, counter.Calls);
    }

    [Fact]
    public void EnableAndDisableEventsFireEachTimeAndTheEnableOneMovesThePlayerToItsMarker()
    {
        var game = Sandbox();
        var (target, counter) = CounterTarget(game);
        string counterName = nameof(LevelPropsTests) + nameof(Counter);
        var player = game.Engine.CreateObject("player").Transform;
        var marker = game.Engine.CreateObject("marker").Transform;
        marker.LocalPosition = new Vector3(4, 0, 7);
        var section = game.Engine.CreateObject("section");
        // Switched off before the components are attached, so attaching them fires no enable event
        // and the count starts at 0.
        section.SetActive(false);
        var on = new onenable { transferPos = true, player = player, newPos = marker };
        on.managerevent.Add(target, counterName, "Count");
        var off = new ondisable();
        // Added twice so that a disable counts 2 and an enable 1. The total then runs 1, 3, 4 and
        // shows which list fired.
        off.managerevent.Add(target, counterName, "Count");
        off.managerevent.Add(target, counterName, "Count");
        section.Attach(on);
        section.Attach(off);
        Assert.Equal(0, counter.Calls);

        section.SetActive(true);
        Assert.Equal(1, counter.Calls);
        Assert.Equal(marker.LocalPosition, player.LocalPosition);
        section.SetActive(false);
        Assert.Equal(3, counter.Calls);
        // Moved off the marker, so the next enable has to bring the player back for the last check
        // to hold.
        player.LocalPosition = Vector3.Zero;
        section.SetActive(true);
        Assert.Equal(4, counter.Calls);
        Assert.Equal(marker.LocalPosition, player.LocalPosition);
    }
}
