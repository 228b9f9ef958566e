using Platform.SceneGraph;

namespace Platform.Audio;

/// <summary>
/// Plays clips at its object's position. The playback position advances with scaled time times pitch, so
/// <see cref="IsPlaying"/> turns false when the clip has played; the audio back end mixes what is playing.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    public MixerGroup? OutputMixerGroup;

    /// <summary>0 plays fully 2D, 1 fully positional.</summary>
    public float SpatialBlend;

    public float Pitch = 1f;

    public float Volume = 1f;

    /// <summary>Distance at which a 3D sound has faded to silence.</summary>
    [ConfigRange(0, ConfigLimits.Distance)] public float MaxDistance = 500f;

    /// <summary>Distance within which a 3D sound plays at full volume, and from which it falls off. A top-down view's
    /// listener rides about this high over the action, so what happens under it is heard in full.</summary>
    [ConfigRange(0, ConfigLimits.Distance)] public float MinDistance = 10f;

    public bool Loop;

    public bool PlayOnAwake;

    public bool Mute;

    private readonly List<OneShot> _oneShots = [];

    [RuntimeState] public bool IsPlaying;

    /// <summary>Playback position of the main clip in seconds.</summary>
    [RuntimeState] public float Time;

    /// <summary>Bumped at every <see cref="Play"/>, so the back end can restart a voice.</summary>
    public int PlayCount { get; private set; }

    public IReadOnlyList<OneShot> OneShots => _oneShots;

    public readonly record struct OneShot(AudioClip Clip, float VolumeScale, int Id, float Started);

    private int _nextShotId;

    protected internal override void OnCreate()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        Time = 0;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        _oneShots.Clear();
    }

    /// <summary>Plays a clip over whatever is playing, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        _oneShots.Add(new OneShot(clip, volumeScale, _nextShotId++, 0f));

    protected internal override void OnUpdate()
    {
        if (Engine.Audio.Pause) return;
        float dt = Engine.Time.DeltaTime * MathF.Max(0f, Pitch);
        if (IsPlaying && Clip is not null)
        {
            Time += dt;
            if (Time >= Clip.Length)
            {
                if (Loop && Clip.Length > 0) Time %= Clip.Length;
                else
                {
                    IsPlaying = false;
                    Time = 0;
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            float t = s.Started + dt;
            if (t >= s.Clip.Length) _oneShots.RemoveAt(i);
            else _oneShots[i] = s with { Started = t };
        }
    }
}
