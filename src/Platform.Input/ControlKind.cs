namespace Platform.Input;

/// <summary>What a bound control reads on its device.</summary>
public enum ControlKind
{
    /// <summary>A keyboard key, 1 while held.</summary>
    Key,

    /// <summary>A keyboard key, 1 only on the frame it goes down (stepping through a list by key).</summary>
    KeyPress,

    MouseButton,

    /// <summary>The mouse wheel's movement this frame.</summary>
    MouseWheel,

    /// <summary>A gamepad button, 1 while held.</summary>
    PadButton,

    /// <summary>A gamepad button, 1 only on the frame it goes down.</summary>
    PadPress,

    /// <summary>A gamepad stick or trigger, -1 to 1 (triggers 0 to 1).</summary>
    PadAxis,
}
