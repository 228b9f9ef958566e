namespace Platform.Audio;

/// <summary>What the music should be playing: nothing, the menus' own tune, the calm bed, or the intense loop over it.</summary>
public enum MusicMood
{
    None,
    Calm,
    Intense,
    Menu,
}
