using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Runs the window fixture (or the game) as a child process: raylib allows one window per process, and a child
/// that crashes cannot take the test run with it.
/// </summary>
internal static class FixtureProcess
{
    /// <summary>Generous, so a slow machine never fails a test by time; it only stops a hung child.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(3);

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string? DisplayMissingReason() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no DISPLAY is set, and they need an X server (.ci/run starts Xvfb on :99)."
            : null;

    public static void SkipWithoutDisplay()
    {
        if (DisplayMissingReason() is { } reason) Assert.Skip("No display: " + reason);
    }

    public static Result Fixture(IEnumerable<string> args, IDictionary<string, string>? environment = null) =>
        Run("DesktopFixture.dll", args, environment);

    public static Result Game(IEnumerable<string> args) => Run("Lockdown.dll", args, null);

    /// <summary>Starts the fixture without waiting, for tests that act on its window while it runs.</summary>
    public static Running StartFixture(IEnumerable<string> args) => Start("DesktopFixture.dll", args, null);

    private static Result Run(string assembly, IEnumerable<string> args, IDictionary<string, string>? environment) =>
        Start(assembly, args, environment).Finish();

    /// <summary>Runs one of the assemblies built beside the tests, its outputs redirected.</summary>
    public static ProcessStartInfo Exec(string assembly, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static Running Start(string assembly, IEnumerable<string> args, IDictionary<string, string>? environment)
    {
        var info = Exec(assembly, args);
        info.Environment.Remove("LOCKDOWN_NO_AUDIO");
        if (environment is not null)
        {
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        return new Running(Process.Start(info)!, $"{assembly} {string.Join(' ', info.ArgumentList)}");
    }

    public sealed class Running
    {
        private readonly Process _process;
        private readonly string _command;
        private readonly Task<string> _output;
        private readonly Task<string> _errors;

        internal Running(Process process, string command)
        {
            _process = process;
            _command = command;
            _output = process.StandardOutput.ReadToEndAsync();
            _errors = process.StandardError.ReadToEndAsync();
        }

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        public Result Finish()
        {
            using (_process)
            {
                if (!_process.WaitForExit(HangLimit))
                {
                    _process.Kill(entireProcessTree: true);
                    Assert.Fail($"{_command} did not finish.");
                }
                return new Result(_process.ExitCode, _output.Result, _errors.Result);
            }
        }
    }
}
