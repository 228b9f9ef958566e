namespace Varnel;

/// <summary>How a player's character chooses where it faces.</summary>
public enum AimMode
{
    /// <summary>The mouse or the right stick aims, whichever device was used last.</summary>
    MouseAndStick = 0,

    /// <summary>The character turns toward where it walks, whatever the device.</summary>
    Movement = 1,
}
