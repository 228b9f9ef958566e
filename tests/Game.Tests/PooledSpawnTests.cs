using System.Runtime.CompilerServices;
using Platform.Input;
using Platform.SceneGraph;
using Varnel;

namespace Game.Tests;

/// <summary>
/// Pooled copies in the real game: the firing range under the autopilot, once with the pool and once without,
/// must be the same scene field by field at every frame, while the pooled run really reuses its copies; and no
/// part of a running game keeps hold of what it despawned, which is what makes reuse safe.
/// </summary>
public sealed class PooledSpawnTests
{
    [Fact]
    public void APooledRunIsFieldByFieldTheRunWithNewCopies()
    {
        var pooled = Range(pool: true);
        var fresh = Range(pool: false);
        // Five rounds of the autopilot: every weapon fires, shots hit, effects, sounds and texts come and go.
        int frames = (int)(RangeAutoplay.Round * 8 * 60) + 60;
        var seen = new HashSet<SceneObject>();
        var gone = new HashSet<SceneObject>();
        var reused = new HashSet<string>();
        for (int frame = 1; frame <= frames; frame++)
        {
            pooled.Step(1);
            fresh.Step(1);
            var differences = SceneComparer.Compare(pooled.Engine.ActiveScene, fresh.Engine.ActiveScene);
            Assert.True(differences.Count == 0, $"frame {frame}:\n" + string.Join("\n", differences));
            foreach (var root in pooled.Engine.ActiveScene.RootObjects)
            {
                if (gone.Remove(root)) reused.Add(root.Name);
                seen.Add(root);
            }
            foreach (var o in seen.Where(o => !o.IsAlive).ToList())
            {
                seen.Remove(o);
                gone.Add(o);
            }
        }
        // Every kind the range spawns in bulk came back at least once as a reused copy.
        Assert.Superset(new HashSet<string> { "Rifle Bullet", "Shotgun Pellet", "Pistol Ray", "Ray Gun Beam", "Muzzle Flash", "Sparks", "Blood", "Floating Text", ".Sound: RifleShot" }, reused);
        Assert.Equal(0, SpawnPool.Of(fresh.Engine).Reuses);
    }

    [Fact]
    public void NothingInTheGameHoldsOnToWhatItDespawned()
    {
        var game = Range(pool: false);
        var despawned = PlayAndWatchDespawns(game, (int)(RangeAutoplay.Round * 8 * 60));
        game.Step(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = despawned.Where(w => w.Reference.TryGetTarget(out _)).Select(w => w.Name).Distinct().ToList();
        Assert.True(despawned.Count > 100, $"only {despawned.Count} objects despawned");
        Assert.True(kept.Count == 0, "still referenced after despawn: " + string.Join(", ", kept));
        GC.KeepAlive(game);
    }

    private static GameHost Range(bool pool)
    {
        var game = new GameHost(seed: 3);
        SpawnPool.Of(game.Engine).Enabled = pool;
        game.Engine.Input.AddDevice(new RangeAutoplay());
        game.Load("firing-range");
        return game;
    }

    /// <summary>Plays and returns a weak reference to every object that entered the scene as a root and has
    /// since been despawned. Kept out of line so no local of it outlives the call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference<SceneObject> Reference)> PlayAndWatchDespawns(GameHost game, int frames)
    {
        var seen = new HashSet<SceneObject>(game.Engine.ActiveScene.RootObjects);
        var watched = new List<(SceneObject Object, WeakReference<SceneObject> Reference)>();
        for (int i = 0; i < frames; i++)
        {
            game.Step(1);
            foreach (var root in game.Engine.ActiveScene.RootObjects)
            {
                if (seen.Add(root)) watched.Add((root, new WeakReference<SceneObject>(root)));
            }
            seen.RemoveWhere(o => !o.IsAlive);
        }
        return watched.Where(w => !w.Object.IsAlive).Select(w => (w.Object.Name, w.Reference)).ToList();
    }
}
