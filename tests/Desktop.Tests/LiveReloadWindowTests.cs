using Platform.Maths;

namespace Desktop.Tests;

/// <summary>A player's level edited while it plays in the window: F5 (a real key press) reloads it from its file,
/// and a file that no longer loads leaves the running level as it was and says why on screen.</summary>
public sealed class LiveReloadWindowTests
{
    private static readonly Color ProblemRed = new(0.96f, 0.45f, 0.4f);

    private const string Level = """
        name Live
        map
        ##################
        #......#.......#G#
        #.S....D...e...DG#
        #..h...#.......#G#
        #......#...e...#.#
        ##################
        end
        room A 7,0 15,5
          wave WAVES every 4: knife-runner x2KIND
        """;

    private static string Text(int waves, string extra = "") => Level.Replace("WAVES", $"{waves}").Replace("KIND", extra);

    [Fact]
    public void F5AppliesAChangedWaveAndABrokenFileLeavesTheOldLevelRunningWithItsErrorShown()
    {
        GameWindow.SkipWithoutTools();
        using var temp = new TempDirectory();
        var file = temp.File("live.level");
        File.WriteAllText(file, Text(waves: 2));
        using var game = new GameWindow("--level-file", file, "--data-dir", temp.File("data"), "--no-audio", "--no-focus-pause");
        game.WaitForWindow();
        game.UntilLogged("custom level live: 4 enemies in its rooms' waves");

        // Three waves of two: the scene built anew holds six.
        File.WriteAllText(file, Text(waves: 3));
        game.TapUntil("F5", () => Logged(game, "custom level live: 6 enemies in its rooms' waves"), "the level reloaded with its third wave");
        Assert.Contains(game.Lines, l => l.Contains("Reloaded the level live from", StringComparison.Ordinal) && l.Contains("enemies 4 -> 6", StringComparison.Ordinal));

        File.WriteAllText(file, Text(waves: 3, extra: ", nobody x1"));
        game.TapUntil("F5", () => Logged(game, "The level live was not reloaded; it plays on as it was"), "the broken file to be refused");
        Assert.Contains(game.Lines, l => l.Contains($"{file}: line 11: no enemy kind 'nobody'", StringComparison.Ordinal));
        game.Until(() => { using var p = game.Screenshot(temp.File("refused.png")); return RedPixels(p) > 200; }, "the reason to show on screen");
        Assert.True(2 == game.Lines.Count(l => l.StartsWith("custom level live:", StringComparison.Ordinal)), string.Join("\n", game.Lines));
        Assert.False(game.HasExited);

        // The old level ran on, and the mended file reloads from it.
        File.WriteAllText(file, Text(waves: 1));
        game.TapUntil("F5", () => Logged(game, "custom level live: 2 enemies in its rooms' waves"), "the mended file to reload");
    }

    private static bool Logged(GameWindow game, string text) => game.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Pixels of the problem's red in the band at the foot of the screen where it is written.</summary>
    private static int RedPixels(Picture p)
    {
        int n = 0;
        for (int y = 618; y < 660; y++)
        {
            for (int x = 20; x < 1260; x += 2)
            {
                if (Picture.Near(p.At(x, y), ProblemRed, 40)) n++;
            }
        }
        return n;
    }
}
