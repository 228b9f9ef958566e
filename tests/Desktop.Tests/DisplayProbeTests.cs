/*
 * Tests DisplayProbe.Problem with a made-up environment, platform flag and socket check, so no
 * case needs a real display.
 */
using Platform.Desktop;

namespace Desktop.Tests;

public sealed class DisplayProbeTests
{
    /// <summary>
    /// A null problem means the display must be accepted; otherwise the text is a fragment of the
    /// expected message. "remote:0" passes although its socket check answers false.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "no display is set")]
    [InlineData("", null, true, "no display is set")]
    [InlineData(":55", null, false, "no X server answers on DISPLAY ':55'")]
    [InlineData(":x", null, true, "is not a display name")]
    [InlineData(":99", null, true, null)]
    [InlineData(":99.0", null, true, null)]
    [InlineData("remote:0", null, false, null)]
    [InlineData(null, "wayland-0", false, null)]
    public void AWindowIsOnlyTriedWhenADisplayLooksReachable(string? display, string? wayland, bool socket, string? problem)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        var found = DisplayProbe.Problem(Env, isLinux: true, _ => socket);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
        // Off Linux the same settings must raise no problem, even with no socket answering.
        Assert.Null(DisplayProbe.Problem(Env, isLinux: false, _ => false));
    }
}
