namespace Platform.Audio;

/// <summary>
/// Synthesises the game's sounds at start-up from noise, tones and envelopes. The same sample rate always gives
/// the same samples, so every run sounds alike and tests can compare clips.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 22050;

    public const string PistolShot = "PistolShot";
    public const string RifleShot = "RifleShot";
    public const string ShotgunShot = "ShotgunShot";
    public const string LaserShot = "LaserShot";
    public const string GrenadeLaunch = "GrenadeLaunch";
    public const string Explosion = "Explosion";
    public const string HitFlesh = "HitFlesh";
    public const string HitMetal = "HitMetal";
    public const string Swing = "Swing";
    public const string DoorSlide = "DoorSlide";
    public const string Pickup = "Pickup";
    public const string Click = "Click";

    public const string DoorLock = "DoorLock";
    public const string DoorUnlock = "DoorUnlock";
    public const string RoomCleared = "RoomCleared";

    /// <summary>A calm pad that loops without a seam.</summary>
    public const string MenuLoop = "MenuLoop";

    /// <summary>Drums and bass over the same chords as <see cref="MenuLoop"/>, as long, so the two can be crossfaded
    /// at any moment and stay in time and in key.</summary>
    public const string CombatLoop = "CombatLoop";

    /// <summary>The menus' own tune: a plucked arpeggio over a low hum on the same chords, as long as the level
    /// loops, so leaving the menus crossfades in time and in key.</summary>
    public const string FrontEndLoop = "FrontEndLoop";

    public static readonly IReadOnlyList<string> Names =
    [
        PistolShot, RifleShot, ShotgunShot, LaserShot, GrenadeLaunch, Explosion, HitFlesh, HitMetal, Swing,
        DoorSlide, Pickup, Click, DoorLock, DoorUnlock, RoomCleared, MenuLoop, CombatLoop, FrontEndLoop,
    ];

    private const float LoopLength = 8f;
    private const float ChordLength = 2f;

    // Roots of the loops' four chords (A minor, F, G, E), one per chord length.
    private static readonly float[][] Chords =
    [
        [220.0f, 261.6f, 329.6f],
        [174.6f, 220.0f, 261.6f],
        [196.0f, 246.9f, 293.7f],
        [164.8f, 207.7f, 246.9f],
    ];

    public static ClipLibrary CreateLibrary(int sampleRate = DefaultSampleRate)
    {
        var library = new ClipLibrary();
        foreach (var name in Names) library.Add(Create(name, sampleRate));
        return library;
    }

    public static AudioClip Create(string name, int sampleRate = DefaultSampleRate)
    {
        var v = new Voice(sampleRate, Seed(name));
        float[] samples = name switch
        {
            PistolShot => Shot(v, 0.28f, decay: 28f, brightness: 0.55f, thump: 150f, thumpLevel: 0.6f),
            RifleShot => Shot(v, 0.4f, decay: 16f, brightness: 0.8f, thump: 110f, thumpLevel: 0.5f),
            ShotgunShot => Shot(v, 0.65f, decay: 9f, brightness: 0.35f, thump: 70f, thumpLevel: 0.9f),
            LaserShot => v.Render(0.3f, t => v.Glide(Sweep(1800f, 260f, t / 0.3f)) * 0.7f * Exp(t, 9f) + v.Tone(90f, t) * 0.2f * Exp(t, 20f)),
            GrenadeLaunch => v.Render(0.4f, t => v.Glide(Sweep(140f, 55f, t / 0.4f)) * Exp(t, 10f) + v.Low(v.Noise(), 0.12f) * 0.8f * Exp(t, 25f)),
            Explosion => v.Render(1.4f, t => v.Low(v.Noise(), 0.05f + 0.2f * Exp(t, 6f)) * 2.5f * Attack(t, 0.005f) * Exp(t, 3.2f) + v.Tone(45f, t) * 0.6f * Exp(t, 4f)),
            HitFlesh => v.Render(0.16f, t => v.Low(v.Noise(), 0.08f) * 1.5f * Exp(t, 30f) + v.Tone(95f, t) * 0.7f * Exp(t, 25f)),
            HitMetal => v.Render(0.5f, t => Partials(v, t, [820f, 1336f, 2150f, 3071f]) * Exp(t, 9f) + v.Noise() * 0.3f * Exp(t, 120f)),
            Swing => v.Render(0.3f, t => v.Low(v.Noise(), 0.05f + 0.25f * MathF.Sin(MathF.PI * t / 0.3f)) * 1.6f * MathF.Sin(MathF.PI * t / 0.3f)),
            DoorSlide => v.Render(0.9f, t => (v.Low(v.Noise(), 0.03f) * 1.5f + v.Tone(58f, t) * 0.35f + v.Tone(116f, t) * 0.12f) * Attack(t, 0.08f) * Release(t, 0.9f, 0.2f)),
            Pickup => v.Render(0.26f, t => v.Tone(t < 0.09f ? 880f : 1320f, t) * 0.6f * Exp(t < 0.09f ? t : t - 0.09f, 14f)),
            Click => v.Render(0.05f, t => (v.Tone(2400f, t) * 0.5f + v.Noise() * 0.3f) * Exp(t, 90f)),
            DoorLock => v.Render(0.35f, t => v.Tone(70f, t) * Exp(t, 16f) + v.Noise() * 0.6f * Exp(t, 70f) + v.Tone(620f, t) * 0.35f * Exp(MathF.Max(0, t - 0.06f), 50f) * (t >= 0.06f ? 1 : 0)),
            DoorUnlock => v.Render(0.4f, t => v.Tone(t < 0.12f ? 523.3f : 784f, t) * 0.6f * Exp(t < 0.12f ? t : t - 0.12f, 10f) + v.Noise() * 0.25f * Exp(t, 90f)),
            RoomCleared => v.Render(1.3f, t => Fanfare(v, t)),
            MenuLoop => MenuPad(v),
            CombatLoop => CombatBeat(v, MenuPad(new Voice(sampleRate, Seed(MenuLoop)))),
            FrontEndLoop => Arpeggio(v),
            _ => throw new ArgumentException($"No synthesised clip is called '{name}'.", nameof(name)),
        };
        Normalise(samples, 0.9f);
        return new AudioClip(name, samples, sampleRate);
    }

    private static float[] Shot(Voice v, float length, float decay, float brightness, float thump, float thumpLevel) =>
        v.Render(length, t =>
            v.Low(v.Noise(), brightness * (0.3f + 0.7f * Exp(t, 40f))) * Attack(t, 0.001f) * Exp(t, decay) +
            v.Glide(Sweep(thump * 1.6f, thump, t * 12f)) * thumpLevel * Exp(t, decay * 1.4f));

    /// <summary>
    /// Four chords, each faded in and out over two chord lengths so neighbours overlap. Every frequency is a whole
    /// number of cycles over the loop, so the end runs straight into the start.
    /// </summary>
    private static float[] MenuPad(Voice v)
    {
        const float length = LoopLength, chordLength = ChordLength;
        var chords = Chords;
        return v.Render(length, t =>
        {
            float sum = 0;
            for (int k = 0; k < chords.Length; k++)
            {
                float local = ((t - k * chordLength) % length + length) % length;
                float fade = local < 2 * chordLength ? MathF.Pow(MathF.Sin(MathF.PI * local / (2 * chordLength)), 2) : 0;
                if (fade <= 0) continue;
                foreach (var f in chords[k])
                {
                    float whole = Whole(f);
                    sum += fade * (MathF.Sin(2 * MathF.PI * whole * t) + 0.25f * MathF.Sin(2 * MathF.PI * 2 * whole * t));
                }
            }
            return sum * 0.2f;
        });
    }

    /// <summary>
    /// 120 beats a minute over the pad, quieter: a falling kick on every beat, a snare on two and four, hats on the
    /// eighths and a bass pulsing the chord's root. Every event ends inside the loop and every tone is a whole number
    /// of cycles over it, so it loops without a seam.
    /// </summary>
    private static float[] CombatBeat(Voice v, float[] pad)
    {
        const float beat = 0.5f;
        return v.Render(LoopLength, t =>
        {
            int i = Math.Min(pad.Length - 1, (int)(t * v.SampleRate));
            float inBeat = t % beat;
            float kick = MathF.Sin(2 * MathF.PI * (45f * inBeat + 75f * (1 - MathF.Exp(-30f * inBeat)) / 30f)) * Exp(inBeat, 9f);
            float inBar = t % (4 * beat);
            float snareAt = inBar >= 3 * beat ? inBar - 3 * beat : inBar >= beat && inBar < 2 * beat ? inBar - beat : -1;
            float noise = v.Noise();
            float snare = snareAt < 0 ? 0 : noise * 0.55f * Exp(snareAt, 18f) + MathF.Sin(2 * MathF.PI * 180f * snareAt) * 0.3f * Exp(snareAt, 25f);
            float inEighth = t % (beat / 2);
            float hat = noise * 0.12f * Exp(inEighth, 70f);
            float root = Whole(Chords[(int)(t / ChordLength) % Chords.Length][0] / 2);
            float bass = (MathF.Sin(2 * MathF.PI * root * t) + 0.5f * MathF.Sin(4 * MathF.PI * root * t) + 0.3f * MathF.Sin(6 * MathF.PI * root * t)) * 0.35f * Exp(inEighth, 5f);
            return kick * 0.9f + snare + hat + bass + pad[i] * 0.35f;
        });
    }

    /// <summary>
    /// Eighth notes up and down each chord an octave above it, plucked, over the chord's root two octaves down that
    /// swells and dies with the chord. Every note and every swell ends inside the loop and every tone is a whole
    /// number of cycles over it, so it loops without a seam.
    /// </summary>
    private static float[] Arpeggio(Voice v)
    {
        const float step = 0.25f;
        return v.Render(LoopLength, t =>
        {
            var chord = Chords[(int)(t / ChordLength) % Chords.Length];
            int n = (int)(t / step);
            float local = t - n * step;
            int tone = n % 4 == 3 ? 1 : n % 4;
            float pluck = MathF.Sin(2 * MathF.PI * Whole(chord[tone] * 2) * t) * Attack(local, 0.004f) * Exp(local, 7f) * (1 - local / step);
            float swell = MathF.Sin(MathF.PI * (t % ChordLength) / ChordLength);
            float root = Whole(chord[0] / 2);
            float hum = (MathF.Sin(2 * MathF.PI * root * t) + 0.3f * MathF.Sin(4 * MathF.PI * root * t)) * swell * swell;
            return pluck * 0.6f + hum * 0.35f;
        });
    }

    private static float Fanfare(Voice v, float t)
    {
        float[] notes = [523.3f, 659.3f, 784f, 1046.5f];
        float sum = 0;
        for (int k = 0; k < notes.Length; k++)
        {
            float local = t - k * 0.11f;
            if (local < 0) break;
            sum += (v.Tone(notes[k], local) + 0.3f * v.Tone(notes[k] * 2, local)) * Exp(local, k == notes.Length - 1 ? 2.5f : 7f);
        }
        return sum * 0.5f;
    }

    /// <summary>The frequency nearest <paramref name="f"/> that fits a whole number of cycles into the loop.</summary>
    private static float Whole(float f) => MathF.Round(f * LoopLength) / LoopLength;

    private static float Partials(Voice v, float t, float[] frequencies)
    {
        float sum = 0;
        for (int i = 0; i < frequencies.Length; i++) sum += v.Tone(frequencies[i], t) / (i + 1);
        return sum;
    }

    private static float Exp(float t, float rate) => MathF.Exp(-t * rate);

    private static float Attack(float t, float time) => t >= time ? 1f : t / time;

    private static float Release(float t, float length, float time) => t <= length - time ? 1f : MathF.Max(0f, (length - t) / time);

    private static float Sweep(float from, float to, float progress) => from + (to - from) * Math.Clamp(progress, 0f, 1f);

    private static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h == 0 ? 1u : h;
    }

    private static void Normalise(float[] samples, float peak)
    {
        float max = 0;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>A tiny deterministic synthesiser: seeded noise, a one-pole low-pass and sines.</summary>
    private sealed class Voice(int sampleRate, uint seed)
    {
        public int SampleRate => sampleRate;

        private uint _state = seed == 0 ? 1u : seed;
        private float _low;
        private double _phase;

        public float[] Render(float seconds, Func<float, float> sample)
        {
            var data = new float[(int)(seconds * sampleRate)];
            _low = 0;
            _phase = 0;
            for (int i = 0; i < data.Length; i++) data[i] = sample(i / (float)sampleRate);
            return data;
        }

        public float Noise()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }

        public float Low(float input, float amount)
        {
            _low += Math.Clamp(amount, 0f, 1f) * (input - _low);
            return _low;
        }

        public float Tone(float frequency, float t) => MathF.Sin(2f * MathF.PI * frequency * t);

        /// <summary>A tone whose frequency may change from sample to sample; call once per sample.</summary>
        public float Glide(float frequency)
        {
            _phase = (_phase + frequency / (double)sampleRate) % 1.0;
            return (float)Math.Sin(2 * Math.PI * _phase);
        }
    }
}
