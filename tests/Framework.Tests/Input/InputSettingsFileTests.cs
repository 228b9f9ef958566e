/*
 * Checks how InputSettingsFile.Load turns a settings file into input bindings, and what it leaves
 * on disk and in the log. Each test works in its own temporary directory, usually writes a file
 * there, calls Load with the default bindings and the fake control check, and then compares
 * bindings, log entries and files. Three outcomes are kept apart: a missing file is created, a
 * faulty one is moved aside and replaced by defaults, and an unreadable one is left alone. Unknown
 * or missing actions only cause warnings.
 */
using Platform.Diagnostics;
using Platform.Input;
using TestSupport;
using Varnel;

namespace Framework.Tests.Input;

public sealed class InputSettingsFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run side by side from sharing files. The directory is not
    /// created here, so the missing-file test also requires Load to create it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lockdown-input-" + Guid.NewGuid().ToString("N"));
    private readonly FakeControls _controls = new();

    private string FilePath => Path.Combine(_dir, InputSettingsFile.FileName);

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so this clears one
    /// case's directory. The check is needed because deleting a directory that does not exist
    /// throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void AMissingFileIsWrittenWithTheDefaultsAndReadsBackTheSame()
    {
        var log = new Logger().Capture();
        var loaded = InputSettingsFile.Load(_dir, GameBindings.Defaults, _controls.Knows, log);

        Assert.True(File.Exists(FilePath));
        // Writing the defaults is normal on a first start, so nothing above Info level may be
        // logged.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        // The second call finds the file written by the first, which proves that the written text
        // can be read back without loss.
        var again = InputSettingsFile.Load(_dir, GameBindings.Defaults, _controls.Knows, log);
        Assert.Equal(InputSettingsFile.ToJson(GameBindings.Defaults()), InputSettingsFile.ToJson(loaded));
        Assert.Equal(InputSettingsFile.ToJson(loaded), InputSettingsFile.ToJson(again));
    }

    [Fact]
    public void AValidFileSetsTheActionsItNamesAndSmoothingAndTheRestKeepTheirDefaults()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """
            {
              // comments are allowed
              "axes": { "Horizontal": { "positive": ["key:L"], "negative": ["key:J"], "sensitivity": 10, "snap": false } },
              "buttons": { "Reload": ["key:T", "pad:RightFaceUp"] }
            }
            """);
        var log = new Logger().Capture();
        var b = InputSettingsFile.Load(_dir, GameBindings.Defaults, _controls.Knows, log);

        var defaults = GameBindings.Defaults();
        // Naming one axis must not drop the others: the set of axis names stays that of the
        // defaults.
        Assert.Equal(defaults.Axes.Keys.Order(), b.Axes.Keys.Order());
        Assert.Equal(defaults.Axes["Vertical"].Positive, b.Axes["Vertical"].Positive);
        Assert.Equal(defaults.Buttons["Interact"], b.Buttons["Interact"]);
        Assert.Equal([Control.Parse("key:L")], b.Axes["Horizontal"].Positive);
        // Gravity is absent from the JSON and keeps its default, while sensitivity and snap are
        // replaced, so settings are merged one by one within an axis.
        Assert.Equal(new AxisSettings(10f, AxisSettings.Default.Gravity, false), b.Axes["Horizontal"].Smoothing);
        Assert.Equal([Control.Parse("key:T"), Control.Parse("pad:RightFaceUp")], b.Buttons["Reload"]);
    }

    [Theory]
    [InlineData("{ \"axes\": { ", "not valid JSON")]
    [InlineData("[]", "$: expected an object")]
    [InlineData("{ \"axes\": { \"Horizontal\": { \"positive\": [\"key:Banana\"] } } }", "$.axes['Horizontal'].positive[0]: 'key:Banana' is not a control")]
    [InlineData("{ \"axes\": { \"Horizontal\": { \"positive\": [\"finger:A\"] } } }", "$.axes['Horizontal'].positive[0]: 'finger'")]
    [InlineData("{ \"axes\": { \"Horizontal\": { \"positive\": [3] } } }", "$.axes['Horizontal'].positive[0]: expected a control")]
    [InlineData("{ \"axes\": { \"Horizontal\": { \"sensitivty\": 3 } } }", "$.axes['Horizontal'].sensitivty: unknown setting")]
    [InlineData("{ \"axes\": { \"Horizontal\": { \"deadZone\": 2 } } }", "$.axes['Horizontal'].deadZone: expected a number")]
    [InlineData("{ \"buttons\": { \"Reload\": \"key:R\" } }", "$.buttons['Reload']: expected a list")]
    [InlineData("{ \"keys\": {} }", "$.keys: unknown setting")]
    [InlineData("{ \"axes\": { \"\\ud800\": {} } }", "$.axes: key number 1 of this object is not valid Unicode")]
    [InlineData("{ \"buttons\": { \"Reload\": [\"key:\\udfff\"] } }", "$.buttons.Reload[0]: the string is not valid Unicode")]
    [InlineData("{ \"buttons\": { \"Reload\": [], \"Reload\": [] } }", "the key \"Reload\" appears twice")]
    public void ABrokenFileIsNamedWithItsFaultMovedAsideAndTheDefaultsUsed(string content, string fault)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var log = new Logger().Capture();

        var b = InputSettingsFile.Load(_dir, GameBindings.Defaults, _controls.Knows, log);

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(FilePath + ": ", error.Message);
        Assert.Contains(fault, error.Message);
        // The user's text must survive unchanged under the broken suffix, while the usual path
        // receives a fresh copy of the defaults.
        Assert.Equal(content, File.ReadAllText(FilePath + InputSettingsFile.BrokenSuffix));
        Assert.Equal(InputSettingsFile.ToJson(GameBindings.Defaults()), InputSettingsFile.ToJson(b));
        Assert.Equal(InputSettingsFile.ToJson(GameBindings.Defaults()), File.ReadAllText(FilePath));
    }

    [Fact]
    public void UnknownAndMissingActionsAreReportedAndMissingOnesKeepTheirDefaults()
    {
        Directory.CreateDirectory(_dir);
        // A misspelt axis is only a warning, so the valid Reload binding beside it still takes
        // effect.
        File.WriteAllText(FilePath, """{ "axes": { "Horizontl": { "positive": ["key:L"] } }, "buttons": { "Reload": ["key:T"] } }""");
        var log = new Logger().Capture();
        var b = InputSettingsFile.Load(_dir, GameBindings.Defaults, _controls.Knows, log);

        Assert.Equal(GameBindings.Defaults().Axes[InputNames.Horizontal].Positive, b.Axes[InputNames.Horizontal].Positive);
        Assert.Equal([Control.Parse("key:T")], b.Buttons[InputNames.Reload]);
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("axes['Horizontl'] is not an action the game reads", warnings[0]);
        Assert.Contains("no binding for Horizontal, Vertical", warnings[1]);
        // Reload has a binding in the file, so it must not be listed among the missing ones. The
        // word boundaries keep a longer name containing it from matching.
        Assert.DoesNotMatch(@"\bReload\b", warnings[1]);
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void AFileFaultyLateIsNotHalfApplied()
    {
        Directory.CreateDirectory(_dir);
        // The valid Reload entry comes before the faulty Interact one. If entries were applied
        // while reading, Reload would end up on T instead of its default controls.
        File.WriteAllText(FilePath, """{ "buttons": { "Reload": ["key:T"], "Interact": ["key:Banana"] } }""");
        var b = InputSettingsFile.Load(_dir, GameBindings.Defaults, _controls.Knows, new Logger());
        Assert.Equal([Control.Parse("key:R"), Control.Parse("pad:RightFaceLeft")], b.Buttons[InputNames.Reload]);
    }

    /// <summary>A file that is there but cannot be read (here held by another open handle) is named, left as it is
    /// for a later start, and the defaults are used.</summary>
    [Fact]
    public void AFileThatCannotBeReadIsNamedLeftInPlaceAndTheDefaultsUsed()
    {
        Directory.CreateDirectory(_dir);
        const string Saved = """{ "buttons": { "Reload": ["key:T"] } }""";
        File.WriteAllText(FilePath, Saved);
        var log = new Logger().Capture();
        InputBindings b;
        // FileShare.None makes another attempt to open the file fail while this handle is open.
        // The handle is closed before the saved text is compared, as that read would fail too.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            b = InputSettingsFile.Load(_dir, GameBindings.Defaults, _controls.Knows, log);
        }

        Assert.Equal(InputSettingsFile.ToJson(GameBindings.Defaults()), InputSettingsFile.ToJson(b));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"{FilePath}: cannot read the file", error.Message);
        Assert.Equal(Saved, File.ReadAllText(FilePath));
        // A file that cannot be read has not been shown to be broken, so it must not be moved
        // aside.
        Assert.False(File.Exists(FilePath + InputSettingsFile.BrokenSuffix));
    }
}
