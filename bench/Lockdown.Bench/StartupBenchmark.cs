using System.Diagnostics;
using Platform.Scenes;

/// <summary>
/// How long the player waits: from starting the game's process to its first drawn frame (the built game run in a
/// child process, timed until the screenshot of its first frame exists), and from asking for the gameplay scene to
/// its load reaching the progress at which the loading screen may switch (headless, in this process).
/// </summary>
public sealed class StartupBenchmark : IGameBenchmark
{
    private const int Runs = 5;

    public int Order => 50;

    public string Name => "startup";

    public void Run(BenchReport report)
    {
        FirstFrame(report);
        GameplayLoad(report);
    }

    private static void FirstFrame(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Note("startup.first-frame: skipped, no display (DISPLAY is not set)");
            return;
        }
        string? game = BuiltGame();
        if (game is null)
        {
            report.Note("startup.first-frame: skipped, the built game was not found beside this benchmark's build");
            return;
        }
        // The first start reads everything from disk; the figure is the median of the starts after it.
        var times = new List<double>();
        for (int run = 0; run <= Runs; run++)
        {
            double? ms = TimeFirstFrame(game);
            if (ms is null)
            {
                report.Note("startup.first-frame: the game did not draw a frame (it could not open its window)");
                return;
            }
            if (run > 0) times.Add(ms.Value);
        }
        times.Sort();
        report.Below("startup.first-frame.median", times[times.Count / 2], "ms", 2000, "0");
    }

    private static double? TimeFirstFrame(string game)
    {
        string folder = Directory.CreateTempSubdirectory("lockdown-start-").FullName;
        try
        {
            string shot = Path.Combine(folder, "first.png");
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { game, "--screenshot", shot, "--frames", "1", "--data-dir", Path.Combine(folder, "data") },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            while (!File.Exists(shot) && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(2);
            double ms = clock.Elapsed.TotalMilliseconds;
            bool drawn = File.Exists(shot);
            if (!process.WaitForExit(30_000)) process.Kill(entireProcessTree: true);
            return drawn ? ms : null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The game's build of the same configuration, found from this benchmark's own output folder.</summary>
    private static string? BuiltGame()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string? configuration = output.Parent?.Name;
        for (var dir = output; dir is not null; dir = dir.Parent)
        {
            string game = Path.Combine(dir.FullName, "src", "Lockdown", "bin", configuration ?? "", framework, "Lockdown.dll");
            if (File.Exists(game)) return game;
        }
        return null;
    }

    private static void GameplayLoad(BenchReport report)
    {
        // The first load in a process also compiles the loader's code; it is printed apart, and the figure with the
        // target is the median of the loads after it.
        var times = new List<double>();
        var active = new List<double>();
        double cold = 0;
        for (int run = 0; run <= Runs; run++)
        {
            var game = new GameHost(seed: 1);
            game.Load("MainMenu");
            game.Step(2);
            var scenes = game.Engine.RequireService<SceneManager>();
            var clock = Stopwatch.StartNew();
            var load = scenes.LoadSceneAsync("Gameplay");
            if (load is null)
            {
                report.Note("startup.gameplay-load: the build list has no Gameplay scene");
                return;
            }
            load.AllowSceneActivation = false;
            while (load.Progress < SceneLoadOperation.ReadyProgress && load.Error is null && clock.Elapsed < TimeSpan.FromSeconds(30)) game.Step(1);
            if (load.Error is not null)
            {
                report.Note("startup.gameplay-load: " + load.Error);
                return;
            }
            double ready = clock.Elapsed.TotalMilliseconds;
            // Then the switch itself: the scene enters and runs its first frame.
            load.AllowSceneActivation = true;
            while (!load.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30)) game.Step(1);
            game.Step(1);
            if (run == 0)
            {
                cold = ready;
                continue;
            }
            times.Add(ready);
            active.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        active.Sort();
        report.Below("startup.gameplay-load-to-0.9.median", times[times.Count / 2], "ms", 1000, "0");
        report.Info("startup.gameplay-load-to-0.9.first-in-process", cold, "ms", "0");
        report.Info("startup.gameplay-load-to-first-frame.median", active[active.Count / 2], "ms", "0");
    }
}
