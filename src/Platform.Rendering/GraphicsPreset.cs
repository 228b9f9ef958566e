namespace Platform.Rendering;

/// <summary>
/// How much the window spends on the picture. Low: blob shadows and no marks of the fight. Medium: the level's own
/// shadows worked out once, blobs under what moves, and up to 64 marks. High: shadows cast by everything, every mark
/// and the flashes of light from shots and blasts.
/// </summary>
public enum GraphicsPreset
{
    Low,
    Medium,
    High,
}
