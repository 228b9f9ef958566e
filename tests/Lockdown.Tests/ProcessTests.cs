using System.Diagnostics;

namespace Lockdown.Tests;

/// <summary>The executable's contract, run as a child process the way a user or CI runs it.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "lockdown-tests", Guid.NewGuid().ToString("N"));

    public ProcessTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private Task<(int Code, string Out, string Err)> Run(params string[] args) => Run(args, withoutDisplay: false);

    private async Task<(int Code, string Out, string Err)> Run(string[] args, bool withoutDisplay)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _work,
        };
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lockdown.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(_work, "data"));
        using var process = Process.Start(start)!;
        var ct = TestContext.Current.CancellationToken;
        var output = process.StandardOutput.ReadToEndAsync(ct);
        var errors = process.StandardError.ReadToEndAsync(ct);
        await process.WaitForExitAsync(ct);
        return (process.ExitCode, await output, await errors);
    }

    [Fact]
    public async Task AHeadlessRunOfThreeSecondsPlaysTheDefaultSceneAndExitsCleanly()
    {
        var (code, output, errors) = await Run("--headless", "--seconds", "3");

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains("Started scene 'PrivacyPolicy' (build index 0)", output);
        Assert.Contains("Ran 180 frames", output);
        Assert.Matches(@"holds \d+ objects", output);
    }

    [Fact]
    public async Task TheEncounterDemoPlaysHeadlessToItsGoalUnderTheProtectedAutopilot()
    {
        var (code, output, errors) = await Run("--headless", "--scene", "encounter-demo", "--autoplay", "--god", "--seed", "3", "--seconds", "100");

        Assert.True(code == 0, errors);
        Assert.Contains("Started scene 'encounter-demo'", output);
        Assert.Contains("Encounter demo finished: the goal was reached.", output);
    }

    [Fact]
    public async Task ASceneThatFailsToLoadExitsWithTwoAndTheLoadersMessage()
    {
        var file = Path.Combine(_work, "broken.json");
        await File.WriteAllTextAsync(file, """{"objects": [{"name": "A", "components": [{"type": "Turret"}]}]}""", TestContext.Current.CancellationToken);

        var (code, output, errors) = await Run("--headless", "--scene", file);

        Assert.Equal(2, code);
        Assert.Contains($"{file}: $.objects[0].components[0].type: unknown component type 'Turret'", errors);
        Assert.DoesNotContain("Ran", output);
    }

    [Fact]
    public async Task WithoutADisplayTheWindowRunSaysSoAndExitsWithOne()
    {
        var (code, _, errors) = await Run(["--frames", "5"], withoutDisplay: true);

        Assert.Equal(1, code);
        Assert.Contains("The window could not be opened: no display is set", errors);
    }

    [Theory]
    [InlineData("--seconds", "soon")]
    [InlineData("--warp")]
    public async Task BadOptionsExitWithTwo(params string[] args)
    {
        var (code, _, errors) = await Run(args);
        Assert.Equal(2, code);
        Assert.Contains("--help", errors);
    }
}
