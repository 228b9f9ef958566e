namespace Platform.Input;

/// <summary>How the pointer is shown over the game view.</summary>
public enum CursorStyle
{
    /// <summary>The system's own cursor.</summary>
    System,

    /// <summary>The system cursor hidden and a crosshair drawn at the pointer.</summary>
    Crosshair,
}
