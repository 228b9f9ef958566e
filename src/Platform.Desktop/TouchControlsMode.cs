namespace Platform.Desktop;

public enum TouchControlsMode
{
    /// <summary>Shown at start, hidden while the keyboard or a gamepad is used, shown again on a press on them.</summary>
    Auto,

    /// <summary>Always shown.</summary>
    On,

    /// <summary>Never shown and never take the pointer.</summary>
    Off,
}
