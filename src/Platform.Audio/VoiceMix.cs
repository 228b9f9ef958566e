namespace Platform.Audio;

/// <summary>What one playing voice should sound like this frame: volume 0-1 and pan from -1 (left) to 1 (right).</summary>
public readonly record struct VoiceMix(float Volume, float Pan);
