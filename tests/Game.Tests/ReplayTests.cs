using System.Numerics;
using Platform.SceneGraph;
using Varnel;

namespace Game.Tests;

/// <summary>
/// The same seed and the same scripted input give the same game: a run of the firing range under the autopilot is
/// summed up every 100th frame as a hash of every object's transform, every subject's health and every weapon's
/// magazine, and the sums must match from run to run and between single- and multi-threaded physics.
/// </summary>
public sealed class ReplayTests
{
    private const int Frames = 3000;
    private const int Every = 100;

    [Fact]
    public void TwoRunsWithTheSameSeedAndInputAreTheSameGame()
    {
        var first = Run(multiThreaded: false);
        var second = Run(multiThreaded: false);
        Assert.Equal(Frames / Every, first.Count);
        Assert.Equal(first, second);
    }

    [Fact]
    public void MultiThreadedPhysicsPlaysTheSameGameAsSingleThreaded()
    {
        Assert.Equal(Run(multiThreaded: false), Run(multiThreaded: true));
    }

    [Fact]
    public void TheHashSeesTheGameChange()
    {
        // Guards the two tests above against a hash blind to the state: it moves as the game plays, and one point
        // of health less at the start shows in every sample.
        var run = Run(multiThreaded: false);
        Assert.Equal(run.Count, run.Distinct().Count());
        var hurt = Run(multiThreaded: false, configure: game => game.Engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!.Health -= 1);
        Assert.All(run.Zip(hurt), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    private static List<ulong> Run(bool multiThreaded, Action<GameHost>? configure = null)
    {
        var game = new GameHost(seed: 7);
        game.Physics.MultiThreaded = multiThreaded;
        game.Engine.Input.AddDevice(new RangeAutoplay());
        game.Load("firing-range");
        configure?.Invoke(game);
        var hashes = new List<ulong>();
        for (int frame = 1; frame <= Frames; frame++)
        {
            game.Step(1);
            if (frame % Every == 0) hashes.Add(Hash(game.Engine));
        }
        Assert.DoesNotContain(game.Engine.Log.Entries, e => e.Level == Platform.Diagnostics.LogLevel.Error);
        return hashes;
    }

    /// <summary>Every object's placement, every subject's health and every weapon's ammunition, hashed.</summary>
    internal static ulong Hash(Engine engine)
    {
        var hash = new StateHash();
        foreach (var root in engine.ActiveScene.RootObjects) Add(ref hash, root.Transform);
        return hash.Value;
    }

    private static void Add(ref StateHash hash, Transform t)
    {
        hash.Add(t.SceneObject.Name.GetHashCode(StringComparison.Ordinal));
        hash.Add(t.Position);
        hash.Add(t.Rotation);
        hash.Add(t.LocalScale);
        foreach (var c in t.SceneObject.Components)
        {
            if (c is Subject s) hash.Add(s.Health);
            else if (c is Weapon w)
            {
                hash.Add(w.Stats.CurrentAmmo);
                hash.Add(w.Stats.CurrentMagazines);
            }
        }
        foreach (var child in t.Children) Add(ref hash, child);
    }

    /// <summary>FNV-1a over the exact bits, so the smallest difference in any float shows.</summary>
    private struct StateHash()
    {
        public ulong Value { get; private set; } = 14695981039346656037;

        public void Add(int x)
        {
            Value = (Value ^ (uint)x) * 1099511628211;
        }

        public void Add(float x) => Add(BitConverter.SingleToInt32Bits(x));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }
    }
}
