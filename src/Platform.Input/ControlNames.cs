/*
 * Turns a bound control into the short text shown to the player. Of picks by the control's kind:
 * keys and gamepad controls are looked up in a table first, and a name with no entry is split into
 * words by Words. Nothing here changes after start-up, and a control with no entry still gets a
 * readable name.
 */
using System.Text;

namespace Platform.Input;

/// <summary>How a control is named to the player: "E", "Left Shift", "Left click", "RT", "Start".</summary>
public static class ControlNames
{
    /// <summary>
    /// Only keys whose split name would read badly need an entry; "PageDown" has none and becomes
    /// "Page Down". Matching is ordinal, so an entry must have the exact case of the control's
    /// name.
    /// </summary>
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal)
    {
        ["Escape"] = "ESC",
        ["Zero"] = "0",
        ["One"] = "1",
        ["Two"] = "2",
        ["Three"] = "3",
        ["Four"] = "4",
        ["Five"] = "5",
        ["Six"] = "6",
        ["Seven"] = "7",
        ["Eight"] = "8",
        ["Nine"] = "9",
        ["Grave"] = "`",
        ["Minus"] = "-",
        ["Equal"] = "=",
        ["LeftBracket"] = "[",
        ["RightBracket"] = "]",
        ["Backslash"] = "\\",
        ["Semicolon"] = ";",
        ["Apostrophe"] = "'",
        ["Comma"] = ",",
        ["Period"] = ".",
        ["Slash"] = "/",
        ["KpEnter"] = "Keypad Enter",
    };

    // Named as on the common gamepad: the face buttons by letter, the shoulders and triggers by their short names.
    private static readonly Dictionary<string, string> Pad = new(StringComparer.Ordinal)
    {
        ["RightFaceDown"] = "A",
        ["RightFaceRight"] = "B",
        ["RightFaceLeft"] = "X",
        ["RightFaceUp"] = "Y",
        ["LeftTrigger1"] = "LB",
        ["RightTrigger1"] = "RB",
        ["LeftTrigger2"] = "LT",
        ["RightTrigger2"] = "RT",
        ["LeftThumb"] = "L3",
        ["RightThumb"] = "R3",
        ["MiddleLeft"] = "Back",
        ["MiddleRight"] = "Start",
        ["Middle"] = "Guide",
        ["LeftFaceUp"] = "D-pad up",
        ["LeftFaceDown"] = "D-pad down",
        ["LeftFaceLeft"] = "D-pad left",
        ["LeftFaceRight"] = "D-pad right",
        ["LeftX"] = "Left stick",
        ["LeftY"] = "Left stick",
        ["RightX"] = "Right stick",
        ["RightY"] = "Right stick",
        ["LeftTrigger"] = "LT",
        ["RightTrigger"] = "RT",
    };

    /// <summary>
    /// Held and press-only keys share one arm, so a control reads the same after a rebinding
    /// changes its kind. The last arm takes the gamepad kinds.
    /// </summary>
    public static string Of(Control c) => c.Kind switch
    {
        ControlKind.Key or ControlKind.KeyPress => Keys.TryGetValue(c.Name, out var k) ? k : Words(c.Name),
        ControlKind.MouseButton => Words(c.Name) + " click",
        ControlKind.MouseWheel => "Wheel",
        _ => Pad.TryGetValue(c.Name, out var p) ? p : Words(c.Name),
    };

    /// <summary>"LeftShift" reads "Left Shift", "PageDown" reads "Page Down".</summary>
    private static string Words(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes only before a capital that follows a non-capital: "LeftShift" gets one
            // before "S", while "F12" and a run of capitals stay whole.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) b.Append(' ');
            b.Append(name[i]);
        }
        return b.ToString();
    }
}
