namespace Platform.Input;

/// <summary>What an on-screen button feeds while a finger or the mouse holds it.</summary>
public enum TouchControlKind
{
    /// <summary>The named axis reads 1 while held (fire, sprint).</summary>
    HoldAxis,

    /// <summary>The named button is held while held.</summary>
    HoldButton,

    /// <summary>The named axis gets +1 once on the frame of the press (stepping through a list).</summary>
    PulseAxis,
}
