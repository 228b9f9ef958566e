/*
 * Runs the executable as a child process and checks its exit code, its output and its error text.
 * Both Run overloads end in GameProcess.Run and add a data folder below the test's own work
 * folder, so successive runs within one test share their saved progress. Tests that need bad input
 * write a scene, a progress file or a damaged installation into the work folder before starting
 * the program. In these tests 0 stands for a finished run, 1 for a window that cannot open, and 2
 * for refused options or content.
 */
namespace Lockdown.Tests;

/// <summary>The executable's contract, run as a child process the way a user or CI runs it.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "lockdown-tests", Guid.NewGuid().ToString("N"));

    public ProcessTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private Task<(int Code, string Out, string Err)> Run(params string[] args) => Run(args, withoutDisplay: false);

    /// <summary>
    /// Appends --data-dir after the caller's arguments, so tests here leave that option out. A
    /// program path replaces the default executable, which lets a test run a copy installed
    /// elsewhere.
    /// </summary>
    private Task<(int Code, string Out, string Err)> Run(string[] args, bool withoutDisplay, string? program = null) =>
        GameProcess.Run(_work, [.. args, "--data-dir", Path.Combine(_work, "data")], start =>
        {
            // The callback edits the child's start information only; the test process keeps its
            // own display variables.
            if (!withoutDisplay) return;
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }, program);

    [Fact]
    public async Task AHeadlessRunOfThreeSecondsPlaysTheDefaultSceneAndExitsCleanly()
    {
        var (code, output, errors) = await Run("--headless", "--seconds", "3");

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains("Started scene 'PrivacyPolicy' (build index 0)", output);
        // Three seconds at 60 frames a second make 180 frames.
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
        // The frame report starts with \"Ran\", so its absence shows that the run ended before
        // reporting any frames.
        Assert.DoesNotContain("Ran", output);
    }

    [Fact]
    public async Task WithoutADisplayTheWindowRunSaysSoAndExitsWithOne()
    {
        // Leaving out --headless is what makes the program try to open a window.
        var (code, _, errors) = await Run(["--frames", "5"], withoutDisplay: true);

        Assert.Equal(1, code);
        Assert.Contains("The window could not be opened: no display is set", errors);
    }

    /// <summary>
    /// Each row holds the mutation's name, the exit code and the expected problem. The byte-order
    /// mark row expects success, so its empty problem text is not looked at.
    /// </summary>
    public static TheoryData<string, int, string> MutatedRanges => new()
    {
        { "invalid UTF-8", 2, "$.objects[17].name: the string is not valid Unicode text" },
        { "lone surrogate", 2, "$.objects[17].name: the string is not valid Unicode text" },
        { "capsule radius 0", 2, "$.objects[13].components[1].Radius: 0 is out of range" },
        { "byte-order mark", 0, "" },
    };

    [Theory]
    [MemberData(nameof(MutatedRanges))]
    public async Task AMutatedCopyOfTheRangeRunsOrExitsWithTwoNamingFileAndPath(string mutation, int expectedCode, string problem)
    {
        var ct = TestContext.Current.CancellationToken;
        var shipped = await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "firing-range.json"), ct);
        // Works on bytes because a C# string could not carry the invalid UTF-8. Replaces the first
        // match only, and from must be ASCII, since its character count is used as its byte count.
        // Text that is no longer in the scene gives index -1, and the slice then throws instead of
        // testing an unchanged file.
        byte[] Swap(string from, byte[] to)
        {
            int at = shipped.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(from));
            return [.. shipped[..at], .. to, .. shipped[(at + from.Length)..]];
        }
        // In UTF-8, 0xC3 opens a two-byte sequence and 0x28 cannot continue it, so those bytes are
        // malformed. The lone surrogate is written as a JSON escape: its bytes are valid and only
        // the decoded string is not.
        var bytes = mutation switch
        {
            "invalid UTF-8" => Swap("\"name\": \"Player\"", [.. "\"name\": \"Pl"u8, 0xC3, 0x28, .. "ayer\""u8]),
            "lone surrogate" => Swap("\"name\": \"Player\"", "\"name\": \"Pl\\ud800ayer\""u8.ToArray()),
            "capsule radius 0" => Swap("\"Radius\": 0.45", "\"Radius\": 0"u8.ToArray()),
            _ => [0xEF, 0xBB, 0xBF, .. shipped],
        };
        var file = Path.Combine(_work, "mutated.json");
        await File.WriteAllBytesAsync(file, bytes, ct);

        var (code, output, errors) = await Run("--headless", "--frames", "60", "--scene", file);

        Assert.Equal(expectedCode, code);
        if (expectedCode == 0) Assert.Contains("Ran 60 frames", output);
        else Assert.Contains($"{file}: {problem}", errors);
        // The .NET runtime reports a crash as an unhandled exception, so this tells a handled
        // refusal from a crash.
        Assert.DoesNotContain("Unhandled", errors);
    }

    [Fact]
    public async Task AProgressFileThatIsNotUnicodeIsKeptAsideAndTheNextStartIsClean()
    {
        // Must be the same folder that Run passes as --data-dir, or the program would not meet the
        // prepared file.
        var data = Path.Combine(_work, "data");
        Directory.CreateDirectory(data);
        await File.WriteAllTextAsync(Path.Combine(data, "progress.json"), "{\"lev\\ud800el\": 3}", TestContext.Current.CancellationToken);

        var first = await Run("--headless", "--frames", "10");
        // The same command again: the first run has moved the bad file aside, so this one must
        // have nothing to report.
        var second = await Run("--headless", "--frames", "10");

        Assert.Equal((0, 0), (first.Code, second.Code));
        Assert.Contains("progress.json' could not be read", first.Err);
        Assert.True(File.Exists(Path.Combine(data, "progress.json.corrupt-1")));
        Assert.Equal("", second.Err);
    }

    /// <summary>
    /// The program installed elsewhere with its content folder missing, missing a file a scene refers to, or with a
    /// scene file it cannot read (held open exclusively by this test): one line that names what and where, exit 2.
    /// </summary>
    [Theory]
    [InlineData("no content folder", "No 'content' folder with a scenes.json was found next to the program")]
    [InlineData("missing template", "the scene failed to load: scenes/firing-range.json: $.objects[17].components[3].WeaponListEditor[1].ref: dangling reference template:templates/weapons/rifle.json: no file 'templates/weapons/rifle.json'")]
    [InlineData("unreadable scene", "the scene failed to load: scenes/firing-range.json: $: cannot read the file")]
    public async Task ContentThatIsMissingOrUnreadableEndsTheRunWithOneLineNamingIt(string fault, string message)
    {
        var install = Path.Combine(_work, "install");
        Directory.CreateDirectory(install);
        // GetFiles does not descend into subfolders, so content is left out here; the \"no content
        // folder\" case simply skips the copy that follows.
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory)) File.Copy(f, Path.Combine(install, Path.GetFileName(f)));
        var content = Path.Combine(install, "content");
        if (fault != "no content folder") CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
        if (fault == "missing template") File.Delete(Path.Combine(content, "templates", "weapons", "rifle.json"));
        // FileShare.None makes the child's attempt to read the scene fail. The using keeps the
        // handle until the method ends, after the child has exited; in the other cases it holds
        // null, which using accepts.
        using var held = fault == "unreadable scene"
            ? new FileStream(Path.Combine(content, "scenes", "firing-range.json"), FileMode.Open, FileAccess.ReadWrite, FileShare.None)
            : null;

        var (code, output, errors) = await Run(["--headless", "--frames", "5", "--scene", "firing-range"], withoutDisplay: false, Path.Combine(install, "Lockdown.dll"));

        Assert.Equal(2, code);
        // Single demands exactly one non-empty error line. The 10 is the length of \"lockdown: \",
        // so only the start of the line is compared and further detail may follow the message.
        Assert.Equal($"lockdown: {message}", errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single()[..(message.Length + 10)]);
        Assert.DoesNotContain("Ran", output);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Theory]
    [InlineData("--seconds", "soon")]
    [InlineData("--warp")]
    public async Task BadOptionsExitWithTwo(params string[] args)
    {
        // One case has a value that is not a number, the other an unknown option; both must point
        // the user to --help.
        var (code, _, errors) = await Run(args);
        Assert.Equal(2, code);
        Assert.Contains("--help", errors);
    }
}
