/*
 * Checks control names against the desktop reader without a window, then starts the fixture on a
 * bindings file with a bad name and inspects its exit code, errors and files.
 */
using Platform.Desktop;
using Platform.Input;
using Varnel;

namespace Desktop.Tests;

public sealed class InputDeviceTests
{
    [Fact]
    public void EveryDefaultBindingNamesARealDeviceControl()
    {
        var reader = new RaylibControlReader();
        Assert.All(GameBindings.Defaults().AllControls, c => Assert.True(reader.Knows(c), $"{c} is unknown"));
    }

    /// <summary>
    /// Each text must get through Control.Parse, or the test fails by exception; the refusal has to
    /// come from Knows.
    /// </summary>
    [Theory]
    [InlineData("key:Banana")]
    [InlineData("key:Null")]
    [InlineData("key:87")]
    [InlineData("pad:Unknown")]
    [InlineData("pad:Up")]
    [InlineData("padaxis:LeftZ")]
    [InlineData("mouse:Thumb")]
    [InlineData("wheel:Z")]
    public void NamesTheDeviceLacksAreUnknown(string control) =>
        Assert.False(new RaylibControlReader().Knows(Control.Parse(control)));

    [Fact]
    public void ABrokenBindingsFileIsReportedAndKeptAsideWhileTheGameRuns()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var dir = temp.Path;
        var file = Path.Combine(dir, InputSettingsFile.FileName);
        // Well-formed JSON with one unknown key name, so the name is what gets it rejected, not
        // the syntax.
        File.WriteAllText(file, """{ "buttons": { "Reload": ["key:Banana"] } }""");

        var run = FixtureProcess.Fixture(["--frames", "3", "--data-dir", dir, "--no-audio"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains(file + ": $.buttons['Reload'][0]: 'key:Banana'", run.Errors);
        Assert.True(File.Exists(file + InputSettingsFile.BrokenSuffix));
        // The defaults now stand in the rejected file's place, character for character.
        Assert.Equal(InputSettingsFile.ToJson(GameBindings.Defaults()), File.ReadAllText(file));
    }
}
