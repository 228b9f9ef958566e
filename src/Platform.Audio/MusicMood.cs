namespace Platform.Audio;

/// <summary>What the music should be playing: nothing, the menus' own tune, the calm bed, or the combat loop.</summary>
public enum MusicMood
{
    None,
    Calm,
    Combat,
    Menu,
}
