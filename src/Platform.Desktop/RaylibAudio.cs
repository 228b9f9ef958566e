using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.SceneGraph;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Plays the engine's audio sources on the sound device. Each clip gets a small pool of voices (raylib sound
/// aliases sharing one copy of the samples); the busiest clip steals its oldest voice. Volume, pan and pitch
/// follow the sources every frame. Everything the device mixes, voices and music alike, then goes through one
/// <see cref="MixBus"/> on the device's thread before it is heard. Without a device nothing is played and nothing
/// fails: the sources keep their own clocks headless.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int VoicesPerClip = 6;
    /// <summary>
    /// Counted in samples. The stream is mono, so this is also the frame count handed to raylib for
    /// each refill.
    /// </summary>
    private const int MusicChunk = 4096;

    /// <summary>The device's mixer hands over stereo float frames; its rate is the device's own, nearly always 48 kHz,
    /// which only sets the limiter's look-ahead and release times.</summary>
    private const int DeviceChannels = 2;
    private const int DeviceRate = 48000;

    // The device's thread reaches the bus through a static: the processor is a plain function pointer.
    private static MixBus? s_bus;

    private readonly Dictionary<AudioClip, Pool> _pools = [];
    private readonly Dictionary<AudioSource, Tracked> _tracked = [];
    private readonly HashSet<AudioSource> _seen = [];
    private readonly List<AudioSource> _gone = [];
    private bool _paused;
    /// <summary>
    /// Counts voice acquisitions, not time; it only orders voices by age.
    /// </summary>
    private long _clock;
    private MusicMixer? _music;
    private AudioStream _musicStream;
    private readonly float[] _musicSamples = new float[MusicChunk];
    private readonly short[] _musicPcm = new short[MusicChunk];

    private RaylibAudio(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    /// <summary>Opens the sound device unless <paramref name="disabled"/>; a machine without one gets a silent back end.</summary>
    public static RaylibAudio Open(bool disabled)
    {
        if (disabled) return new RaylibAudio(false);
        var audio = new RaylibAudio(QuietAudioInit.Open());
        if (audio.IsReady)
        {
            s_bus = new MixBus(DeviceRate, DeviceChannels);
            Raylib.AttachAudioMixedProcessor(&ThroughBus);
        }
        return audio;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ThroughBus(void* buffer, uint frames) =>
        s_bus?.Process(new Span<float>(buffer, (int)frames * DeviceChannels));

    /// <summary>Raylib pans 0 to 1 with 1 fully on the left channel; the engine pans -1 (left) to 1 (right).</summary>
    public static float DevicePan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    /// <summary>Plays a clip once, centred, outside any source, at a volume the caller has already mixed with the
    /// master volume. Button clicks play even while the world's sound is held (the pause panel's buttons);
    /// <paramref name="world"/> sounds (the feedback cues) do not.</summary>
    public void PlayUi(AudioClip clip, float volume, bool world = false)
    {
        if (!IsReady || (world && _paused)) return;
        var voice = Acquire(clip, owner: null);
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f) * MixBus.EffectsLevel);
        Raylib.SetSoundPan(voice.Sound, DevicePan(0));
        Raylib.SetSoundPitch(voice.Sound, 1f);
        Raylib.PlaySound(voice.Sound);
    }

    /// <summary>
    /// Keeps the music stream fed with the loops crossfaded toward <paramref name="mood"/>. Nothing is loaded until
    /// music is first wanted; without the three loops in the library there is no music. While held the stream
    /// pauses where it is.
    /// </summary>
    public void UpdateMusic(ClipLibrary clips, MusicMood mood, float volume, bool hold)
    {
        if (!IsReady) return;
        if (_music is null)
        {
            if (mood == MusicMood.None) return;
            if (clips.Find(ClipSynth.MenuLoop) is not { } calm || clips.Find(ClipSynth.CombatLoop) is not { } combat ||
                clips.Find(ClipSynth.FrontEndLoop) is not { } menu) return;
            _music = new MusicMixer(calm, combat, menu);
            Raylib.SetAudioStreamBufferSizeDefault(MusicChunk);
            _musicStream = Raylib.LoadAudioStream((uint)_music.SampleRate, 16, 1);
            Raylib.PlayAudioStream(_musicStream);
        }
        if (hold)
        {
            Raylib.PauseAudioStream(_musicStream);
            return;
        }
        Raylib.ResumeAudioStream(_musicStream);
        Raylib.SetAudioStreamVolume(_musicStream, Math.Clamp(volume, 0f, 1f));
        while (Raylib.IsAudioStreamProcessed(_musicStream))
        {
            _music.Fill(_musicSamples, mood);
            for (int i = 0; i < MusicChunk; i++) _musicPcm[i] = (short)Math.Clamp((int)(_musicSamples[i] * 32767f), short.MinValue, short.MaxValue);
            fixed (short* data = _musicPcm) Raylib.UpdateAudioStream(_musicStream, data, MusicChunk);
        }
    }

    /// <param name="hold">True while the world's sound stands still (the window or the game paused, a full-screen card
    /// on screen): the sources' voices pause where they are and carry on from there when it ends. Interface clicks
    /// are left alone.</param>
    public void Update(Engine engine, bool hold)
    {
        if (!IsReady) return;
        bool paused = hold || engine.Audio.Pause;
        if (paused != _paused)
        {
            _paused = paused;
            foreach (var pool in _pools.Values)
            {
                foreach (var v in pool.Voices)
                {
                    if (paused && v.Owner is not null && Raylib.IsSoundPlaying(v.Sound))
                    {
                        Raylib.PauseSound(v.Sound);
                        v.Held = true;
                    }
                    else if (!paused && v.Held)
                    {
                        Raylib.ResumeSound(v.Sound);
                        v.Held = false;
                    }
                }
            }
        }
        if (paused) return;

        var listener = AudioListener.Active(engine);
        _seen.Clear();
        foreach (var source in engine.Enabled<AudioSource>())
        {
            _seen.Add(source);
            if (!_tracked.TryGetValue(source, out var t))
            {
                t = new Tracked();
                _tracked[source] = t;
            }
            UpdateMain(source, t, listener);
            UpdateShots(source, t, listener);
        }
        _gone.Clear();
        foreach (var (source, t) in _tracked)
        {
            if (_seen.Contains(source)) continue;
            if (t.Main is { } main && main.Owner == t) Raylib.StopSound(main.Sound);
            _gone.Add(source);
        }
        foreach (var s in _gone) _tracked.Remove(s);
    }

    /// <summary>
    /// Brings the source's main voice into line with its clip and play state.
    /// </summary>
    private void UpdateMain(AudioSource source, Tracked t, AudioListener? listener)
    {
        var clip = source.Clip;
        if (!source.IsPlaying || clip is null)
        {
            if (t.Main is { } old && old.Owner == t) Raylib.StopSound(old.Sound);
            t.Main = null;
            return;
        }
        // A new PlayCount means the same clip was played again. A changed owner means the voice
        // was stolen, and the clip then starts from its beginning on another voice.
        bool restart = t.Main is null || t.Main.Owner != t || t.MainClip != clip || t.PlayCount != source.PlayCount;
        if (restart)
        {
            if (t.Main is { } old && old.Owner == t) Raylib.StopSound(old.Sound);
            t.Main = Acquire(clip, t);
            t.MainClip = clip;
            t.PlayCount = source.PlayCount;
            // The mix is set before the sound starts, so it does not begin with settings left by
            // the voice's previous user.
            Apply(t.Main, SpatialAudio.Mix(source, listener), source.Pitch);
            Raylib.PlaySound(t.Main.Sound);
            return;
        }
        Apply(t.Main!, SpatialAudio.Mix(source, listener), source.Pitch);
        // A raylib sound plays once, so a loop is made by starting it again on the first frame it
        // is found finished.
        if (source.Loop && !Raylib.IsSoundPlaying(t.Main!.Sound)) Raylib.PlaySound(t.Main.Sound);
    }

    /// <summary>
    /// Starts each one-shot once, keyed by its id, and keeps its mix current while this source
    /// still owns the voice.
    /// </summary>
    private void UpdateShots(AudioSource source, Tracked t, AudioListener? listener)
    {
        foreach (var shot in source.OneShots)
        {
            // The entry stays even after the voice is stolen, so unlike the main clip a stolen
            // one-shot is not started again.
            if (!t.Shots.TryGetValue(shot.Id, out var voice))
            {
                voice = Acquire(shot.Clip, t);
                t.Shots[shot.Id] = voice;
                Apply(voice, SpatialAudio.Mix(source, listener, shot.VolumeScale), source.Pitch);
                Raylib.PlaySound(voice.Sound);
            }
            else if (voice.Owner == t)
            {
                Apply(voice, SpatialAudio.Mix(source, listener, shot.VolumeScale), source.Pitch);
            }
        }
        if (t.Shots.Count == 0) return;
        t.Ended.Clear();
        // Ids the source no longer lists are forgotten. Their voices are not stopped here.
        foreach (var id in t.Shots.Keys)
        {
            bool live = false;
            foreach (var shot in source.OneShots) live |= shot.Id == id;
            if (!live) t.Ended.Add(id);
        }
        foreach (var id in t.Ended) t.Shots.Remove(id);
    }

    private static void Apply(Voice voice, VoiceMix mix, float pitch)
    {
        Raylib.SetSoundVolume(voice.Sound, mix.Volume * MixBus.EffectsLevel);
        Raylib.SetSoundPan(voice.Sound, DevicePan(mix.Pan));
        Raylib.SetSoundPitch(voice.Sound, Math.Clamp(pitch, 0.05f, 4f));
    }

    private Voice Acquire(AudioClip clip, Tracked? owner)
    {
        if (!_pools.TryGetValue(clip, out var pool))
        {
            pool = new Pool(Load(clip));
            _pools[clip] = pool;
        }
        Voice? pick = null;
        foreach (var v in pool.Voices)
        {
            if (!v.Held && !Raylib.IsSoundPlaying(v.Sound))
            {
                pick = v;
                break;
            }
        }
        if (pick is null && pool.Voices.Count < VoicesPerClip)
        {
            pick = new Voice(pool.Voices.Count == 0 ? pool.Master : Raylib.LoadSoundAlias(pool.Master));
            pool.Voices.Add(pick);
        }
        if (pick is null)
        {
            pick = pool.Voices.MinBy(v => v.Started)!;
            Raylib.StopSound(pick.Sound);
            pick.Held = false;
        }
        pick.Owner = owner;
        pick.Started = ++_clock;
        return pick;
    }

    /// <summary>
    /// Converts the clip's float samples to 16-bit mono and loads them as a sound.
    /// </summary>
    private static Sound Load(AudioClip clip)
    {
        // An empty clip still gets one sample, which the loop fills with silence.
        int count = Math.Max(1, clip.Samples.Length);
        var data = (short*)NativeMemory.Alloc((nuint)count, sizeof(short));
        try
        {
            for (int i = 0; i < count; i++)
            {
                float s = i < clip.Samples.Length ? clip.Samples[i] : 0f;
                // 0.5 becomes 16384, and 1.2 would be 39320 but is clamped to 32767.
                data[i] = (short)Math.Clamp((int)MathF.Round(s * 32767f), short.MinValue, short.MaxValue);
            }
            var wave = new Wave
            {
                SampleCount = (uint)count,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            // Raylib copies the samples while loading, so the buffer can go whether or not the
            // load succeeded.
            NativeMemory.Free(data);
        }
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var pool in _pools.Values)
        {
            foreach (var v in pool.Voices)
            {
                if (v.Sound.Stream.Buffer != pool.Master.Stream.Buffer) Raylib.UnloadSoundAlias(v.Sound);
            }
            Raylib.UnloadSound(pool.Master);
        }
        _pools.Clear();
        if (_music is not null) Raylib.UnloadAudioStream(_musicStream);
        Raylib.DetachAudioMixedProcessor(&ThroughBus);
        Raylib.CloseAudioDevice();
        s_bus = null;
    }

    private sealed class Pool(Sound master)
    {
        public Sound Master { get; } = master;

        public List<Voice> Voices { get; } = [];
    }

    private sealed class Voice(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public Tracked? Owner { get; set; }

        public long Started { get; set; }

        /// <summary>Paused by a hold, to be resumed when it ends.</summary>
        public bool Held { get; set; }
    }

    /// <summary>
    /// What was last started for one source, kept to detect changes on the next frame.
    /// </summary>
    private sealed class Tracked
    {
        public Voice? Main;
        public AudioClip? MainClip;
        public int PlayCount = -1;
        public readonly Dictionary<int, Voice> Shots = [];
        public readonly List<int> Ended = [];
    }
}
