/*
 * Checks the visual and audio feedback that CombatFeedback adds on top of the game. Most tests use
 * Quiet, an arena with its brains switched off, where a frame is a game step followed by Advance,
 * which lets the effects react to the state the step left. Tests cause one event, such as a blow,
 * a lock or a wall, and read the effects' marks, cues, sounds and music mood. The last test
 * compares state hashes of a fight played with and without effects, to show that they only watch.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Game.Tests;

/// <summary>
/// The window's fight effects: what they show for hits, kills, low health, doors, rooms and see-through walls, and
/// that watching a fight never changes it.
/// </summary>
public sealed class CombatFeedbackTests
{
    /// <summary>The arena with its brains switched off, so nothing happens but what a test does.</summary>
    private sealed class Quiet
    {
        public Quiet()
        {
            Game = new GameHost(seed: 3);
            Game.Load("arena");
            // ToList takes a snapshot first, because switching a brain off changes the set being
            // enumerated.
            foreach (var brain in Engine.Enabled<Intellect>().ToList()) brain.Enabled = false;
            Effects = CombatFeedback.Install(Engine);
            Player = Subject("Player");
            // One frame lets the effects see the actors and doors as they start, so later changes
            // have something to be compared with.
            Frame();
        }

        public GameHost Game { get; }

        public Engine Engine => Game.Engine;

        public FeedbackEffects Effects { get; }

        public Subject Player { get; }

        public Subject Subject(string name) => Engine.ActiveScene.Find(name)!.GetComponent<Subject>()!;

        /// <summary>One game frame and one drawn frame, as the window runs them.</summary>
        public void Frame(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Game.Step(1);
                Effects.Advance(Engine, Engine.Time.DeltaTime);
            }
        }

        /// <summary>
        /// An unknown name gives the default colour instead of failing, so a mistyped name shows up
        /// only in the comparison.
        /// </summary>
        public Color Material(string name) => AssetRegistry.Of(Engine).TryGet(GameMaterials.Kind, name, out var m) ? ((Material)m).Color : default;

        /// <summary>
        /// Null when the object's look is no longer that of an actor, which is how a killed one
        /// reads.
        /// </summary>
        public FeedbackEffects.ActorMark? Mark(Subject s) => Effects.LookOf(s.SceneObject) is { IsActor: true } look ? look.Actor : null;
    }

    [Fact]
    public void StruckActorsFlashAndShowTheirHealthAndAKillHoldsThePictureWithoutTouchingTime()
    {
        var q = new Quiet();
        var gunner = q.Subject("Gunner");
        // -1 stands for no gauge: unhurt actors show none.
        Assert.Equal(-1, q.Mark(gunner)!.Value.Gauge);
        Assert.Equal(q.Material("Enemy"), q.Mark(gunner)!.Value.Team);
        // The Sentry carries the player's colour, so it is on the player's side.
        Assert.Equal(q.Material("Player"), q.Mark(q.Subject("Sentry"))!.Value.Team);
        Assert.Equal(MusicMood.Calm, q.Engine.Audio.Mood);

        // Half the health leaves a gauge near 0.5; the range below leaves room for whole-number
        // halving.
        gunner.DoDamage(gunner.Health / 2, 0, q.Player);
        q.Frame();
        Assert.True(q.Effects.LookOf(gunner.SceneObject.Transform.Children[0].SceneObject).Flash > 0, "a child part of the struck actor flashes");
        Assert.InRange(q.Mark(gunner)!.Value.Gauge, 0.4f, 0.6f);
        Assert.Equal(-1, q.Mark(q.Player)!.Value.Gauge);
        Assert.Equal(MusicMood.Intense, q.Engine.Audio.Mood);
        Assert.False(q.Effects.HoldingPicture);

        // Deals exactly the health that is left, which is enough to kill.
        gunner.DoDamage(gunner.Health, 0, q.Player);
        q.Frame();
        Assert.True(q.Effects.HoldingPicture);
        Assert.Null(q.Mark(gunner));
        Assert.True(q.Effects.LookOf(gunner.SceneObject).Fallen);
        Assert.Single(q.Effects.Rings);
        Assert.True(q.Effects.Particles.Length > 20);
        // The hold is in the picture only; slowing the engine's clock would change the fight.
        Assert.Equal(1f, q.Engine.Time.TimeScale);
        q.Frame(6);
        Assert.False(q.Effects.HoldingPicture);

        // The colour-blind palette recolours the teams' marks with their bodies.
        var usual = q.Mark(q.Player)!.Value.Team;
        // Changes the shared materials, so the mark has to pick up the new colour on the next
        // frame instead of keeping the one it first saw.
        GameMaterials.ApplyPalette(AssetRegistry.Of(q.Engine), colourBlind: true);
        q.Frame();
        Assert.Equal(q.Material("Player"), q.Mark(q.Player)!.Value.Team);
        Assert.NotEqual(usual, q.Mark(q.Player)!.Value.Team);

        // Music stays in combat a while after the last blow, then calms down.
        q.Frame((int)(CombatFeedback.CombatMemory * 60));
        // Seven frames had passed since the killing blow before this wait, so the total is beyond
        // CombatMemory.
        Assert.Equal(MusicMood.Calm, q.Engine.Audio.Mood);
    }

    [Theory]
    [InlineData("MainMenu", MusicMood.Menu)]
    [InlineData("LoadingScene", MusicMood.Menu)]
    [InlineData("Sandbox", MusicMood.None)]
    public void TheMenusAndTheLoadingScreenHaveTheirOwnMusic(string scene, MusicMood expected)
    {
        var game = new GameHost(seed: 3);
        game.Load(scene);
        var effects = CombatFeedback.Install(game.Engine);
        // One step and one Advance are enough: the mood follows from the scene, without any fight.
        game.Step(1);
        effects.Advance(game.Engine, game.Engine.Time.DeltaTime);
        Assert.Equal(expected, game.Engine.Audio.Mood);
    }

    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(false, 1f, false)]
    public void ThePlayerNearDeathIsWarnedAndShakesAsTheOptionsSay(bool shake, float strength, bool moves)
    {
        // The picture moves only if shaking is switched on and its strength is above zero, so the
        // last two cases switch off one of them at a time. Warning and flash must come in all
        // three.
        var q = new Quiet();
        var options = FeedbackOptions.Of(q.Engine);
        options.ScreenShake = shake;
        options.ShakeStrength = strength;
        Assert.Equal(0, q.Effects.Warning);

        // Leaves a tenth of the maximum: with 100 of 100 health the blow is 90 and 10 remain.
        q.Player.DoDamage(q.Player.Health - (int)(q.Player.Stats.Health.Max * 0.1f), 0, q.Subject("Gunner"));
        q.Frame();
        Assert.InRange(q.Effects.Warning, 0.5f, 1f);
        var look = q.Effects.LookOf(q.Player.SceneObject);
        Assert.True(look.Flash > 0 && look.FlashColor.R > look.FlashColor.G, "the player flashes red");
        Assert.Equal(moves, q.Effects.ShakeOffset != Vector2.Zero);
        // Two seconds later the shake must have died out completely, not just weakened.
        q.Frame(120);
        Assert.Equal(Vector2.Zero, q.Effects.ShakeOffset);
    }

    [Fact]
    public void DoorsCueTheirLockAndUnlockAndAClearedRoomIsAnnouncedOnce()
    {
        var q = new Quiet();
        var door = Door(q.Engine);
        var sounds = new List<string>();
        // The door's first appearance, unlocked, must not count as an unlocking.
        q.Frame();
        Assert.Empty(q.Effects.Cues);

        door.Locked = true;
        q.Frame();
        Assert.Equal(CombatFeedback.LockedText, Assert.Single(q.Effects.Cues).Text);
        Assert.True(q.Effects.LookOf(door.DoorMesh!).Flash > 0);
        // Taking the sounds also removes them from the effects: the next take returns only the
        // unlock. The list is cleared between takes because TakeSounds adds to it.
        q.Effects.TakeSounds(sounds);
        Assert.Equal([ClipSynth.DoorLock], sounds);

        door.Locked = false;
        q.Frame();
        Assert.Contains(q.Effects.Cues, c => c.Text == CombatFeedback.UnlockedText);
        sounds.Clear();
        q.Effects.TakeSounds(sounds);
        Assert.Equal([ClipSynth.DoorUnlock], sounds);

        // A room around the player: its trigger makes one enemy, and the room is clear once that one is down.
        var enemy = SceneObject.CreateTemplate("Intruder");
        var body = new Subject();
        body.ResetToDefaults();
        body.Stats.UseKinetor = false;
        body.Stats.TeamId = 1;
        enemy.Attach(body);
        var spawnerTemplate = SceneObject.CreateTemplate("spawner");
        var spawner = new Spawner();
        spawner.ResetToDefaults();
        // The room works through a chain: the trigger places a copy of this spawner at the point,
        // and the spawner makes one Intruder.
        spawner.Positions.Add(spawnerTemplate);
        spawner.EnemyPrefabs.Add(enemy);
        spawner.EnemyCounts.Add(1);
        spawnerTemplate.Attach(spawner);
        var point = q.Engine.CreateObject("point");
        point.Transform.Position = new Vector3(6, 0, 6);
        var room = q.Engine.CreateObject("room");
        // Centred on the player, so the trigger is entered without moving anyone.
        room.Transform.Position = q.Player.Transform.Position;
        room.Transform.LocalScale = new Vector3(4, 4, 4);
        room.AddComponent<BoxCollider>().IsTrigger = true;
        var trigger = new SpawnTrigger();
        trigger.ResetToDefaults();
        // CanUseThis is a bit mask of layers; this sets the bit of the player's layer.
        trigger.CanUseThis = 1 << q.Player.SceneObject.Layer;
        trigger.SpawnPoints = [point];
        trigger.SpawnerPrefabs = [spawnerTemplate];
        room.Attach(trigger);
        q.Frame(10);
        Assert.True(trigger.Started);
        var intruder = Assert.Single(trigger.RemainingEnemies)!;
        // No blow has been struck in this test, so the intense music comes from the room that is
        // still to be cleared.
        Assert.Equal(MusicMood.Intense, q.Engine.Audio.Mood);
        Assert.Empty(q.Effects.Banners);

        intruder.DoDamage(intruder.Health, 0, q.Player);
        // The trigger needs some frames to notice that its last enemy is down.
        q.Frame(45);
        Assert.Equal(CombatFeedback.RoomClearedText, Assert.Single(q.Effects.Banners).Value);
        sounds.Clear();
        q.Effects.TakeSounds(sounds);
        Assert.Contains(ClipSynth.RoomCleared, sounds);
        // After five more seconds the banner is gone, and the room, still clear, hasn't raised
        // another.
        q.Frame(300);
        Assert.Empty(q.Effects.Banners);
    }

    [Fact]
    public void ActorsBehindASeeThroughWallAreMarkedOnlyWhileItIsSeeThrough()
    {
        var q = new Quiet();
        var gunner = q.Subject("Gunner");
        var eye = Camera.Main(q.Engine)!.Transform.Position;
        var wall = q.Engine.CreateObject("Glass");
        // Halfway along the line from the camera to a point one unit above the gunner's origin, so
        // the wall stands right in the view of him.
        wall.Transform.Position = Vector3.Lerp(eye, gunner.Transform.Position + Vector3.UnitY, 0.5f);
        wall.Transform.LocalScale = new Vector3(3, 3, 3);
        var renderer = wall.AddComponent<MeshRenderer>();
        wall.AddComponent<Transparency>();
        q.Frame();
        Assert.False(q.Mark(gunner)!.Value.BehindWall, "a solid wall hides, it does not mark");

        // The colour is the sign the effects go by: set to SeeThrough, the same wall in the same
        // place now marks the gunner.
        renderer.Material.Color = Transparency.SeeThrough;
        q.Frame();
        Assert.True(q.Mark(gunner)!.Value.BehindWall);
        // The player isn't behind this wall, so the mark depends on the line of sight and not just
        // on a see-through wall being there.
        Assert.False(q.Mark(q.Player)!.Value.BehindWall);
    }

    [Fact]
    public void TheArenaFightPlaysTheSameGameWithTheWindowsEffectsAsWithout()
    {
        // Both runs use the same seed and the same autoplay, so any difference in the hashes comes
        // from the effects.
        var plain = Fight(watched: false, out _);
        var watched = Fight(watched: true, out var seen);
        Assert.Equal(plain, watched);
        // The comparison means something only if the effects had plenty to do.
        Assert.True(seen.Flashes > 10 && seen.Kills > 0 && seen.Held && seen.Particles > 0 && seen.Impacts > 10 && seen.Decals > 0 && seen.Lights > 0, seen.ToString());
    }

    /// <summary>
    /// Tallies of what the effects did. Flashes, Kills and Impacts are sums over the fight, Held
    /// stays true once set, and the others are the highest count seen in a frame.
    /// </summary>
    private readonly record struct Seen(int Flashes, int Kills, bool Held, int Particles, int Impacts, int Decals, int Lights);

    private static List<ulong> Fight(bool watched, out Seen seen)
    {
        var game = new GameHost(seed: 3);
        game.Engine.Input.AddDevice(new ArenaAutoplay(game.Engine));
        game.Load("arena");
        // Makes sure that the plain run really has no effects attached.
        Assert.Null(FeedbackEffects.Of(game.Engine));
        var effects = watched ? CombatFeedback.Install(game.Engine) : null;
        var hashes = new List<ulong>();
        seen = default;
        int actors = 0;
        for (int frame = 1; frame <= 60 * 30; frame++)
        {
            game.Step(1);
            if (effects is not null)
            {
                // Read between the step and Advance, so it counts the impacts waiting before the
                // effects deal with them.
                int impacts = effects.Impacts.Count;
                effects.Advance(game.Engine, game.Engine.Time.DeltaTime);
                int flashing = 0;
                foreach (var a in effects.Actors) flashing += effects.LookOf(a.Root).Flash > 0 ? 1 : 0;
                // A kill shows as a drop in the number of actors, 5 to 4 adding one. On the first
                // frame actors is still 0, and Max keeps that rise from counting as negative.
                seen = seen with
                {
                    Flashes = seen.Flashes + flashing,
                    Kills = seen.Kills + Math.Max(0, actors - effects.Actors.Count),
                    Held = seen.Held || effects.HoldingPicture,
                    Particles = Math.Max(seen.Particles, effects.Particles.Length),
                    Impacts = seen.Impacts + impacts,
                    Decals = Math.Max(seen.Decals, effects.Decals.Length),
                    Lights = Math.Max(seen.Lights, effects.Lights.Length),
                };
                actors = effects.Actors.Count;
            }
            Assert.Equal(1f, game.Engine.Time.TimeScale);
            // 1800 frames give 18 hashes, so a difference can be narrowed down to a stretch of 100
            // frames.
            if (frame % 100 == 0) hashes.Add(GameStateHash.Of(game.Engine));
        }
        return hashes;
    }

    /// <summary>A sliding door standing in the arena.</summary>
    private static Door Door(Engine engine)
    {
        var obj = engine.CreateObject("door");
        obj.Transform.Position = new Vector3(0, 0, 12);
        var panel = engine.CreateObject("panel");
        panel.Transform.SetParent(obj.Transform, false);
        panel.Transform.LocalScale = new Vector3(3, 3, 0.3f);
        panel.AddComponent<MeshRenderer>();
        var door = new Door();
        door.ResetToDefaults();
        // Set before Attach, so the door has its panel from the start; the lock flash is looked up
        // on this same object.
        door.DoorMesh = panel;
        obj.Attach(door);
        return door;
    }
}
