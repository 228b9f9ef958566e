namespace Desktop.Tests;

public sealed class AudioDeviceTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithoutASoundDeviceTheGameRunsSilent(bool flag, bool variable)
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var dir = temp.Path;
        List<string> args = ["--frames", "30", "--data-dir", dir];
        if (flag) args.Add("--no-audio");
        var env = variable ? new Dictionary<string, string> { ["LOCKDOWN_NO_AUDIO"] = "1" } : null;

        var run = FixtureProcess.Fixture(args, env);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Audio: off (disabled).", run.Output);
        Assert.DoesNotContain("error", run.Errors, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Music, positional one-shots and voice reuse on whatever device this machine has (CI: null ALSA).</summary>
    [Fact]
    public void WithTheSoundDeviceSourcesPlayWithoutErrors()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var dir = temp.Path;

        var run = FixtureProcess.Fixture(["--frames", "120", "--data-dir", dir]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Audio: ", run.Output);
        Assert.DoesNotContain("Audio: off", run.Output);
        Assert.DoesNotContain("error", run.Errors, StringComparison.OrdinalIgnoreCase);
    }
}
