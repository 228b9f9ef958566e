using System.Globalization;
using System.Numerics;
using Platform.Audio;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Resources;

using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// The framework's shared operations: spawning and despawning, positional one-shot sounds, floating combat text,
/// loot, layer and team tests, the levelled-stat formula, and the loaded <see cref="Preferences"/>.
/// </summary>
// These helpers are the names the game's rules call with no engine in hand, so they alone reach the running one.
#pragma warning disable RS0030
public static class StaticUtil
{
    /// <summary>The loaded settings; empty until <see cref="Init"/> has run. Kept per engine so tests stay apart.</summary>
    public static Preferences? Preferences
    {
        get => Engine.HasCurrent ? Engine.Current.GetService<Preferences>() : null;
        set
        {
            if (value is not null) Engine.Current.SetService(value);
        }
    }

    /// <summary>Loads the settings resource again and replaces the reference.</summary>
    public static void Init()
    {
        var engine = Engine.Current;
        var store = engine.GetService<ResourceStore>();
        if (store is null)
        {
            engine.Log.Error("No resource store is installed; the \"Preferences\" settings cannot be loaded.");
            return;
        }
        try
        {
            Preferences = store.Load<Preferences>(Varnel.Preferences.ResourceName);
        }
        catch (Exception ex) when (ex is ResourceException or Platform.Scenes.SceneDataException)
        {
            engine.Log.Error(ex.Message);
        }
    }

    /// <summary>Settings for rules that run before (or without) <see cref="Init"/>: everything off.</summary>
    internal static Preferences PreferencesOrDefault => Preferences ?? Fallback;

    private static readonly Preferences Fallback = new();

    public static float[] ResetDamageMultipliers()
    {
        var m = new float[10];
        Array.Fill(m, 1f);
        return m;
    }

    public static void SpawnFloatingText(SceneObject? origin, Vector3 position, string value)
    {
        var prefs = PreferencesOrDefault;
        if (!prefs.UseFloatingText) return;
        if (prefs.TextPrefab is null || !prefs.TextPrefab.IsAlive)
        {
            Log.Error("Floating Damage Prefab not found! Check the Varnel Global Options window.");
            return;
        }
        var copy = SpawnPool.Of(Engine.Current).Spawn(prefs.TextPrefab);
        var text = copy.GetComponent<FloatingText>();
        if (text is null)
        {
            Log.Error("No Floating Text component found on the Floating Text Prefab! Add one to the prefab.");
            return;
        }
        text.StartPosition = position;
        text.Value = value;
    }

    public static bool LayerMatchTest(int approvedLayers, SceneObject obj) => (approvedLayers & (1 << obj.Layer)) != 0;

    public static void SpawnLoot(SceneObject template, Vector3 location, bool bounceAndSpin)
    {
        var engine = Engine.Current;
        var copy = SpawnPool.Of(engine).Spawn(template, location + Vector3.UnitY, engine.Random.Rotation());
        if (!bounceAndSpin) return;
        var body = copy.GetComponent<Rigidbody>();
        body?.AddExplosionForce(25f, location, 2f, 0f, ForceMode.Force);
    }

    public static SceneObject? Spawn(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (template is null || !template.IsAlive)
        {
            Log.Error("Cannot spawn: the template is missing.");
            return null;
        }
        return Engine.Current.Spawn(template, position, rotation);
    }

    /// <summary>
    /// Spawns from the engine's pool: for the kinds levels spawn in bulk and nothing holds on to after they are gone
    /// (shots, effects, sounds, texts, dropped pick-ups). A despawned copy is reused for a later spawn.
    /// </summary>
    public static SceneObject? SpawnPooled(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (template is null || !template.IsAlive)
        {
            Log.Error("Cannot spawn: the template is missing.");
            return null;
        }
        return SpawnPool.Of(Engine.Current).Spawn(template, position, rotation);
    }

    public static void DeSpawn(SceneObject? obj) => Engine.Current.Destroy(obj);

    /// <summary>Experience is not granted by anything in the framework; kept as a hook for callers.</summary>
    public static void GiveXp(int amount, Subject target)
    {
    }

    /// <summary>(Base + IncreasePerLevel) x level: the increase is added before the product.</summary>
    public static float StatShouldBe(Stat stat, int level) => (stat.Base + stat.IncreasePerLevel) * level;

    public static bool SameTeam(Subject guy, Subject otherGuy) => guy.Stats.TeamId == otherGuy.Stats.TeamId;

    public static void PlaySoundAtPoint(AudioClip? sound, Vector3 position, float volume, float maxDistance, MixerGroup? mixer, bool is3D, float pitch)
    {
        if (sound is null) return;
        var sounds = OneShotSounds.Of(Engine.Current);
        var obj = sounds.Spawn(sound, position);
        var source = obj.GetComponent<AudioSource>()!;
        source.OutputMixerGroup = mixer;
        source.SpatialBlend = is3D ? 1f : 0f;
        source.Pitch = pitch;
        source.Volume = volume;
        source.MaxDistance = maxDistance;
        source.Clip = sound;
        source.Play();
        var timer = obj.GetComponent<Lifetimer>()!;
        timer.Lifetime = sound.Length;
        timer.CallDespawn = false;
    }

    /// <summary>The framework's one way of playing a sound: volume 1, 100 units, no mixer group, 3D, pitch 1.</summary>
    internal static void PlaySound(AudioClip? sound, Vector3 position) => PlaySoundAtPoint(sound, position, 1f, 100f, null, true, 1f);

    internal static string ToText(int value) => value.ToString(CultureInfo.InvariantCulture);
}
