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

    /// <summary>
    /// With no sound device at all (a sound library configuration that names none, and a sound server address where
    /// no server listens, as CI has one), the run says so in one line of its own and plays on: none of the device
    /// layer's warnings or the sound library's per-device errors.
    /// </summary>
    [Fact]
    public void WithNoSoundDeviceOneLineSaysSoAndTheGameRunsSilent()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var config = System.IO.Path.Combine(temp.Path, "no-devices.conf");
        File.WriteAllText(config, "");

        var nowhere = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = config,
            ["PULSE_SERVER"] = "unix:" + System.IO.Path.Combine(temp.Path, "no-server"),
        };

        var run = FixtureProcess.Fixture(["--frames", "30", "--data-dir", temp.Path], nowhere);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Single(run.Output.Split('\n'), l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("ALSA", StringComparison.Ordinal));
        Assert.Contains("Audio: no device, running silent.", run.Output);
        Assert.Equal("", run.Errors);
    }

    /// <summary>Music, positional one-shots and voice reuse on whatever device this machine has (CI: the paced null sink).</summary>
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
