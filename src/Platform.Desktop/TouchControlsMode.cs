namespace Platform.Desktop;

public enum TouchControlsMode
{
    /// <summary>Shown where a touch screen can be told from the mouse; on a desktop it cannot, so off.</summary>
    Auto,

    /// <summary>Always shown.</summary>
    On,

    /// <summary>Never shown and never take the pointer.</summary>
    Off,
}
