/*
 * Launches a built assembly through the dotnet host, Lockdown.dll unless another is given, and
 * returns once it has ended. The configure callback runs last before the start, so it can still
 * change the environment or arguments.
 */
using System.Diagnostics;

namespace Lockdown.Tests;

/// <summary>Runs the game as a child process in a working folder and collects its exit code and both outputs.</summary>
internal static class GameProcess
{
    public static async Task<(int Code, string Out, string Err)> Run(string workDir, IEnumerable<string> args, Action<ProcessStartInfo>? configure = null, string? program = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        start.ArgumentList.Add(program ?? Path.Combine(AppContext.BaseDirectory, "Lockdown.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        configure?.Invoke(start);
        using var process = Process.Start(start)!;
        var ct = TestContext.Current.CancellationToken;
        // Both reads begin before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync(ct);
        var errors = process.StandardError.ReadToEndAsync(ct);
        await process.WaitForExitAsync(ct);
        return (process.ExitCode, await output, await errors);
    }
}
