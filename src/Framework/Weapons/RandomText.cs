/*
 * Picks one line from each of two fixed lists when the component starts and writes them to the two
 * labels. The choice is made in OnStart only, so the text then stays as it is.
 */
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

namespace Varnel;

/// <summary>Fills two labels with a randomly chosen pair of lines, such as the quips of a defeat screen.</summary>
[SceneComponent]
public sealed class RandomText : Component
{
    public static IReadOnlyList<string> UpperLines { get; } =
    [
        "you are dead.",
        "you area leaking red fluids.",
        "you have fallen on the ground.",
        "are you taking a nap?",
        "you are broken.",
        "there is no cow level.",
    ];

    public static IReadOnlyList<string> LowerLines { get; } =
    [
        "how unfortunate.",
        "we are not amused.",
        "perhaps lower the difficult level.",
        "interesting.",
        "dysentery strikes again.",
        "your family would be ashamed.",
    ];

    public UiText? UpperText;
    public UiText? LowerText;

    protected override void OnStart()
    {
        // Each list gets its own draw, so the halves mix freely: 6 upper by 6 lower lines give 36
        // pairs.
        int a = Engine.Random.Range(0, UpperLines.Count);
        int b = Engine.Random.Range(0, LowerLines.Count);
        // Either label may be unset or destroyed; the other is still filled.
        if (UpperText is not null && UpperText.IsAlive) UpperText.Text = UpperLines[a];
        if (LowerText is not null && LowerText.IsAlive) LowerText.Text = LowerLines[b];
    }
}
