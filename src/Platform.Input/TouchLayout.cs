namespace Platform.Input;

/// <summary>What the on-screen controls feed: the stick's two axes and the buttons beside it.</summary>
public sealed record TouchLayout(string Horizontal, string Vertical, IReadOnlyList<TouchButton> Buttons)
{
    /// <summary>A stick feeding "Horizontal" and "Vertical" and no buttons.</summary>
    public static readonly TouchLayout StickOnly = new("Horizontal", "Vertical", []);
}
