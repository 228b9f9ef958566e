/*
 * Converts one control between its text in a bindings file and a small value that compares by
 * kind, name and inversion. TryParse and ToString share the Prefixes table, so a new ControlKind
 * needs a row there to be read and written.
 */
namespace Platform.Input;

/// <summary>
/// One physical control in the bindings file, written "kind:Name" (for example "key:W", "mouse:Left",
/// "padaxis:LeftX"); a leading "-" turns an analog reading round. Names are those of the device layer, which
/// says which it knows.
/// </summary>
public readonly record struct Control(ControlKind Kind, string Name, bool Inverted = false)
{
    /// <summary>
    /// Row order does not matter to parsing, since the whole prefix is compared: "keypress" never
    /// matches "key".
    /// </summary>
    private static readonly (string Prefix, ControlKind Kind)[] Prefixes =
    [
        ("key", ControlKind.Key),
        ("keypress", ControlKind.KeyPress),
        ("mouse", ControlKind.MouseButton),
        ("wheel", ControlKind.MouseWheel),
        ("pad", ControlKind.PadButton),
        ("padpress", ControlKind.PadPress),
        ("padaxis", ControlKind.PadAxis),
    ];

    /// <summary>
    /// BoundInputDevice counts a control as keyboard use when this is false, so a new gamepad kind
    /// belongs here too.
    /// </summary>
    public bool IsGamepad => Kind is ControlKind.PadButton or ControlKind.PadPress or ControlKind.PadAxis;

    public static bool TryParse(string text, out Control control, out string error)
    {
        control = default;
        bool inverted = text.StartsWith('-');
        var body = inverted ? text[1..] : text;
        int colon = body.IndexOf(':');
        // Rejects a missing colon (-1), an empty kind (0) and an empty name: "key:" has its colon
        // at 3, the last index.
        if (colon <= 0 || colon == body.Length - 1)
        {
            error = $"'{text}' is not of the form kind:Name (kinds: {string.Join(", ", Prefixes.Select(p => p.Prefix))})";
            return false;
        }
        var prefix = body[..colon];
        foreach (var (p, kind) in Prefixes)
        {
            if (p != prefix) continue;
            // "-padaxis:LeftX" gives PadAxis, "LeftX" and Inverted true.
            control = new Control(kind, body[(colon + 1)..], inverted);
            error = "";
            return true;
        }
        error = $"'{prefix}' in '{text}' is not a control kind (kinds: {string.Join(", ", Prefixes.Select(p => p.Prefix))})";
        return false;
    }

    public static Control Parse(string text) =>
        TryParse(text, out var c, out var error) ? c : throw new FormatException(error);

    public override string ToString()
    {
        // A lambda in a struct cannot capture this, hence the local copy.
        var kind = Kind;
        var prefix = Array.Find(Prefixes, p => p.Kind == kind).Prefix;
        return (Inverted ? "-" : "") + prefix + ":" + Name;
    }
}
