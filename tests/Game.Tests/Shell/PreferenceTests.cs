/*
 * Checks how Preference maps game progress onto eight integer keys of a key-value store. Tests
 * write through the rig's Preference or its store, then look at the properties or open a second
 * store on the same directory, which shows what reached the disk. The Keys table supplies the
 * expected defaults.
 */
using Platform.Diagnostics;
using Platform.Storage;

namespace Game.Tests.Shell;

public sealed class PreferenceTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The keys are spelled out as text, so a renamed key fails here; saves written under the old
    /// name would no longer be found.
    /// </summary>
    private static readonly (string Key, int Default)[] Keys =
    [
        ("level", 1), ("levelUnlock", 1), ("score", 0), ("rateUs", 1),
        ("control", 1), ("swordSelected", 1), ("sword1Unlock", 0), ("sword2Unlock", 0),
    ];

    /// <summary>
    /// A new store on the same directory has only the file to read from, not the values held in
    /// memory by the rig's store.
    /// </summary>
    private KeyValueStore Reopened() => KeyValueStore.Open(_rig.DataDir, new Logger());

    [Fact]
    public void AFreshInstallReadsTheDefaultsAndWritesNothingUntilTheFirstChange()
    {
        var p = _rig.Progress;

        Assert.Equal([1, 1, 0, 1, 1, 1, 0, 0],
            new[] { p.Level, p.LevelUnlock, p.Score, p.RateUs, p.Control, p.SwordSelected, p.Sword1Unlock, p.Sword2Unlock });
        Assert.All(Keys, k => Assert.False(_rig.Store.HasKey(k.Key)));
        Assert.False(File.Exists(_rig.Store.FilePath));
    }

    /// <summary>
    /// Each value differs from the default of its key, so a write that was lost cannot pass
    /// unnoticed.
    /// </summary>
    public static TheoryData<string, int> EveryProperty() => new()
    {
        { "level", 5 }, { "levelUnlock", 7 }, { "score", 300 }, { "rateUs", 0 },
        { "control", 2 }, { "swordSelected", 3 }, { "sword1Unlock", 1 }, { "sword2Unlock", 1 },
    };

    [Theory]
    [MemberData(nameof(EveryProperty))]
    public void EachWriteSavesAllEightKeysToDiskAtOnce(string key, int value)
    {
        var p = _rig.Progress;
        switch (key)
        {
            case "level": p.Level = value; break;
            case "levelUnlock": p.LevelUnlock = value; break;
            case "score": p.Score = value; break;
            case "rateUs": p.RateUs = value; break;
            case "control": p.Control = value; break;
            case "swordSelected": p.SwordSelected = value; break;
            case "sword1Unlock": p.Sword1Unlock = value; break;
            case "sword2Unlock": p.Sword2Unlock = value; break;
        }

        // Read back from the file, as the next start of the game would.
        var disk = Reopened();
        // The fallback -99 is neither a default nor a test value, so a key missing from the file
        // fails. Writing score 300 must leave level on disk as 1, not absent.
        foreach (var (k, d) in Keys) Assert.Equal(k == key ? value : d, disk.GetInt(k, -99));
        Assert.False(_rig.Store.HasUnsavedChanges);
    }

    [Fact]
    public void AStoreWithSavedValuesLoadsThemAndMissingKeysFallBackToDefaults()
    {
        _rig.Store.SetInt("levelUnlock", 6);
        _rig.Store.SetInt("sword2Unlock", 1);

        var p = new Preference(_rig.Store);

        Assert.Equal((1, 6, 1, 1), (p.Level, p.LevelUnlock, p.RateUs, p.Sword2Unlock));
    }

    [Fact]
    public void ResetForgetsEveryKeyConsentIncluded()
    {
        var p = _rig.Progress;
        p.Level = 4;
        _rig.Store.SetInt(Preference.AgreedKey, 1);
        _rig.Store.SetInt("something-else", 3);

        // Reset empties the whole store, including a key that Preference does not own, and the
        // file afterwards lacks the keys instead of holding defaults.
        p.Reset();

        Assert.Equal((1, 1), (p.Level, p.LevelUnlock));
        var disk = Reopened();
        Assert.False(disk.HasKey(Preference.AgreedKey));
        Assert.False(disk.HasKey("something-else"));
        Assert.False(disk.HasKey("level"));
    }

    [Fact]
    public void TheInstanceBelongsToTheRunningEngineAndIsMadeOnce()
    {
        // Instance is looked up for the current engine, so the rig's engine has to be made current
        // first.
        _rig.Engine.MakeCurrent();
        Assert.Same(Preference.Instance, Preference.Instance);
        Assert.Same(Preference.Instance, _rig.Progress);
    }
}
