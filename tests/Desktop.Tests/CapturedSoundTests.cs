using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// What the game really sends to its sound device, recorded from a paced null sink of the test's own while the game
/// plays in its window: fights that never reach full scale, and a pause that holds the sound until it ends.
/// </summary>
public sealed class CapturedSoundTests
{
    private const int Second = SoundSink.Rate;

    private static string Figures(string what, short[] samples) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: {samples.Length / 2 / (double)Second:F1} s, peak {SoundSink.PeakDb(samples):F1} dBFS, RMS {SoundSink.RmsDb(samples):F1} dBFS, {SoundSink.FullScale(samples)} samples at full scale");

    private static void AssertHeardWithoutClipping(string what, short[] fight)
    {
        string figures = Figures(what, fight);
        TestContext.Current.TestOutputHelper?.WriteLine(figures);
        // The capture heard the fight itself, not silence or a hum.
        Assert.True(SoundSink.PeakDb(fight) > -20, figures);
        Assert.True(SoundSink.FullScale(fight) == 0, figures);
    }

    /// <summary>Plays the game on autopilot into a recording sink of its own, from the moment its sound device is up.</summary>
    private static void Recorded(string[] what, Action<SoundSink, GameWindow> listen)
    {
        GameWindow.SkipWithoutTools();
        SoundSink.SkipWithoutSink();
        using var temp = new TempDirectory();
        using var sink = SoundSink.Start(temp.File("sound"));
        sink.Record();
        using var game = new GameWindow(sink.Environment, [.. what, "--autoplay", "--god", "--no-focus-pause", "--data-dir", temp.File("data")]);
        game.WaitForWindow();
        game.UntilLogged("Audio: device ready.");
        listen(sink, game);
    }

    [Fact]
    public void ALevelFightNeverClipsAndThePauseHoldsItsSoundUntilItEnds() => Recorded(["--level", "2"], (sink, game) =>
    {
        int start = sink.Frames;
        sink.WaitFor(start, 12 * Second);

        game.TapUntil("Escape", () => game.Lines.Any(l => l.StartsWith("video", StringComparison.Ordinal)), "the pause panel");
        int paused = sink.Frames;
        sink.WaitFor(paused, 4 * Second);
        // A second for what the device had already mixed, then three of the pause.
        var held = sink.Slice(paused + Second, paused + 4 * Second);
        string heldFigures = Figures("paused", held);
        TestContext.Current.TestOutputHelper?.WriteLine(heldFigures);
        Assert.True(SoundSink.RmsDb(held) < -60, heldFigures);

        game.TapUntil("Escape", () => SoundSink.RmsDb(sink.Slice(sink.Frames - Second / 2, sink.Frames)) > -45, "the sound back after the pause");
        int resumed = sink.Frames;
        sink.WaitFor(resumed, 5 * Second);

        AssertHeardWithoutClipping("level 2 before the pause", sink.Slice(start, paused));
        AssertHeardWithoutClipping("level 2 after the pause", sink.Slice(resumed, sink.Frames));
    });

    /// <summary>The range's autopilot takes each weapon in turn, the Scattergun among them: its pellets' blasts pile up.</summary>
    [Fact]
    public void AFiringRangeFightThroughEveryWeaponNeverClips() => Recorded(["--scene", "firing-range"], (sink, _) =>
    {
        int start = sink.Frames;
        sink.WaitFor(start, 24 * Second);

        AssertHeardWithoutClipping("firing range", sink.Slice(start, sink.Frames));
    });
}
