/*
 * Supplies the component that the scene loader tests fill from JSON, with the nested config
 * records it holds. Probe.AddTo must run on an engine before a scene naming TestProbe is loaded
 * into it. Events in scene data then reach Poke through the registered callable, and tests read
 * the result from Poked.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Headless;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.Scenes;

[ConfigRecord]
public sealed class ProbeInner
{
    public string Label = "inner";
    public int Count = 1;
}

[ConfigRecord]
public sealed class ProbeStats
{
    public int Health = 100;
    public float Speed = 1;
    /// <summary>
    /// The range applies to the list's elements: 101 at index 1 is refused with a path ending in
    /// Levels[1].
    /// </summary>
    [ConfigRange(0, ConfigLimits.Crowd)] public List<int> Levels = [1, 2];
    public ProbeInner Inner = new();
}

/// <summary>A component with a field of every kind scene data can set.</summary>
public sealed class Probe : Component
{
    public int Number = 1;
    public double Precise;
    /// <summary>
    /// Declared nullable, so scene data may set it to null, unlike ProbeInner.Label.
    /// </summary>
    public string? Text = "constructed";
    public bool Flag;
    public PrimitiveShape Shape;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public ProbeStats Stats = new();
    public List<string> Words = ["a", "b"];
    public int[] Numbers = [9];
    public List<ProbeInner> Parts = [];
    public SceneObject? Other;
    public Transform? OtherTransform;
    public Camera? Cam;
    public Probe? Peer;
    public SceneObject? Bullet;

    /// <summary>
    /// A chain of templates linked through this field may not lead back to itself, whereas a loop
    /// that passes through Bullet is allowed.
    /// </summary>
    [SpawnsWithOwner] public SceneObject? Escort;
    public AudioClip? Clip;
    public Sprite? Icon;
    public Mesh? Model;
    public Material? Look;
    public SceneEvent OnPoke = new();
    /// <summary>
    /// The attribute keeps scene data out: a scene that sets Hits is refused as run-time state.
    /// </summary>
    [RuntimeState] public int Hits;

    [RuntimeState] public int Poked;

    /// <summary>
    /// The initialiser runs during construction, so it holds the id of the thread that built the
    /// component.
    /// </summary>
    [RuntimeState] public int CreatedOnThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// The values differ from the field initialisers (Number 5 against 1, Health 50 against 100),
    /// so a test can tell which default reached an unset field.
    /// </summary>
    public override void ResetToDefaults()
    {
        Number = 5;
        Stats.Health = 50;
    }

    public void Poke(int amount) => Poked += amount;

    /// <summary>Gives the engine the engine's own components, the probe and its callable.</summary>
    public static void AddTo(Engine engine)
    {
        var types = ContentTypes.Of(engine);
        PlatformComponents.AddTo(types);
        // The registered name differs from the class name: JSON says TestProbe, while errors about
        // unknown fields say Probe.
        types.AddComponent<Probe>("TestProbe");
        // The int type argument fixes what an event may pass, so a string given as "arg" is
        // refused at load.
        types.AddCallable<Probe, int>("Poke", static (p, n) => p.Poke(n));
    }
}
