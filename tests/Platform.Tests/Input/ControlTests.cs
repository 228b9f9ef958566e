/*
 * Checks that the text form of a control, a kind and a name joined by a colon, survives parsing
 * and printing unchanged, and that malformed text is refused.
 */
using Platform.Input;

namespace Platform.Tests.Input;

public sealed class ControlTests
{
    /// <summary>
    /// A leading minus marks an inverted control and has to come back when printed.
    /// </summary>
    [Theory]
    [InlineData("key:W", ControlKind.Key, "W", false)]
    [InlineData("keypress:Tab", ControlKind.KeyPress, "Tab", false)]
    [InlineData("-padaxis:LeftY", ControlKind.PadAxis, "LeftY", true)]
    [InlineData("wheel:Y", ControlKind.MouseWheel, "Y", false)]
    public void ControlsReadAndWriteTheSameText(string text, ControlKind kind, string name, bool inverted)
    {
        var c = Control.Parse(text);
        Assert.Equal(new Control(kind, name, inverted), c);
        Assert.Equal(text, c.ToString());
    }

    [Theory]
    [InlineData("W")]
    [InlineData("key:")]
    [InlineData(":W")]
    [InlineData("joystick:A")]
    public void MalformedControlsAreRefusedWithAReason(string text)
    {
        Assert.False(Control.TryParse(text, out _, out var error));
        // The error quotes the rejected text, so a bad binding can be found.
        Assert.Contains(text, error);
    }
}
