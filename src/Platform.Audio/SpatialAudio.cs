using System.Numerics;
using Platform.Maths;

namespace Platform.Audio;

/// <summary>
/// How a source is heard from the listener: full volume within its minimum distance, then falling off as the ear
/// hears distance (half as loud, -6 dB, each time the distance doubles) and eased to silence at its maximum
/// distance; panned by where it lies along the listener's right axis. The spatial blend mixes between this and
/// plain 2D playback (full volume, centred).
/// </summary>
public static class SpatialAudio
{
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        float reference = MathF.Max(minDistance, 1f);
        float edge = (distance - minDistance) / (maxDistance - minDistance);
        return MathF.Min(1f, reference / distance) * (1f - edge * edge);
    }

    /// <summary>-1 fully left, 1 fully right, 0 ahead, behind or on top of the listener.</summary>
    public static float Pan(Vector3 source, Vector3 listenerPosition, Vector3 listenerRight)
    {
        var to = source - listenerPosition;
        float length = to.Length();
        if (length < 1e-5f || listenerRight.LengthSquared() < 1e-10f) return 0f;
        return Math.Clamp(Vector3.Dot(to / length, Vector3.Normalize(listenerRight)), -1f, 1f);
    }

    /// <summary>
    /// The mix of a source's voice: its volume times <paramref name="volumeScale"/> (one-shots), its mixer group's
    /// and the master volume, then distance and pan. Paused or muted audio is silent. Without a listener every
    /// sound plays as 2D. A source without a group of its own is heard through the engine's effects group.
    /// </summary>
    public static VoiceMix Mix(AudioSource source, AudioListener? listener, float volumeScale = 1f)
    {
        var output = source.Engine.Audio;
        if (output.Pause || source.Mute) return new VoiceMix(0f, 0f);
        float volume = MathX.Clamp01(source.Volume) * MathF.Max(0f, volumeScale) * MathX.Clamp01(output.GroupOf(source).Volume) *
                       MathX.Clamp01(output.Volume);
        float blend = MathX.Clamp01(source.SpatialBlend);
        if (listener is null || blend <= 0f) return new VoiceMix(MathX.Clamp01(volume), 0f);
        var at = source.Transform.Position;
        var ear = listener.Transform.Position;
        float attenuation = Attenuation(Vector3.Distance(at, ear), source.MinDistance, source.MaxDistance);
        float gain = volume * MathX.LerpUnclamped(1f, attenuation, blend);
        return new VoiceMix(MathX.Clamp01(gain), Pan(at, ear, listener.Transform.Right) * blend);
    }
}
