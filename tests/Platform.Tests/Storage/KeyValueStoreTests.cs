/*
 * Checks that saved integers survive reloads, failed writes and damaged files, and that the data
 * folder is chosen in the right order. A store reads its file when constructed, keeps changes in
 * memory and writes them on Flush, so tests open a second store on the same path to see what
 * really reached the disk. Bad input falls into three groups: an unreadable document is moved
 * aside, a single bad value is dropped after a copy is made, and something that is not a usable
 * regular file is left where it is. One captured log is shared by the stores in a test, so an
 * empty log means that none of them complained.
 */
using Platform.Diagnostics;
using Platform.Storage;
using Platform.Tests.Scenes;
using TestSupport;

namespace Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempContent _dir = new();
    private readonly Logger _log = new Logger().Capture();

    /// <summary>
    /// The "save" folder is not created up front, so the first Flush has to create it. Tests that
    /// write the file themselves create the folder first.
    /// </summary>
    private string FilePath => Path.Combine(_dir.Root, "save", KeyValueStore.DefaultFileName);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AFreshStoreGivesDefaultsAndWritesNothingUntilChanged()
    {
        var store = new KeyValueStore(FilePath, _log);

        Assert.Equal(1, store.GetInt("level", 1));
        Assert.Equal(0, store.GetInt("score"));
        Assert.False(store.HasKey("level"));
        // Reading with a default does not count as a change, so this Flush has nothing to write.
        store.Flush();
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void ChangesLiveInMemoryUntilFlushedAndThenSurviveAReload()
    {
        var store = new KeyValueStore(FilePath, _log);
        store.SetInt("level", 5);
        store.SetInt("agreed", 1);
        store.SetInt("score", -3);
        store.DeleteKey("agreed");
        // A second store sees only the disk, which shows that SetInt has not written anything yet.
        Assert.False(new KeyValueStore(FilePath, _log).HasKey("level"));

        store.Flush();
        var reloaded = new KeyValueStore(FilePath, _log);

        Assert.Equal((5, -3, false), (reloaded.GetInt("level"), reloaded.GetInt("score"), reloaded.HasKey("agreed")));
        reloaded.DeleteAll();
        reloaded.Flush();
        Assert.False(new KeyValueStore(FilePath, _log).HasKey("level"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWholeAndRetriesLater()
    {
        var good = new KeyValueStore(FilePath, _log);
        good.SetInt("level", 3);
        good.Flush();
        // The exact bytes are kept, so even a partial overwrite of the old file would be noticed.
        var saved = File.ReadAllBytes(FilePath);

        // This disk fails writes until Fail is cleared. The old file can stay whole because the
        // new content goes to TempPath first, and that leftover must be removed after the failure.
        var files = new HalfWritingDisk();
        var store = new KeyValueStore(FilePath, _log, files);
        store.SetInt("level", 4);
        store.Flush();

        Assert.Equal(saved, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(store.TempPath));
        // The change stays pending, which is why the later Flush can save level 4 without another
        // SetInt.
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(FilePath) && e.Message.Contains("No space left"));

        files.Fail = false;
        store.Flush();
        Assert.Equal(4, new KeyValueStore(FilePath, _log).GetInt("level"));
    }

    [Fact]
    public void ATemporaryFileLeftByACrashIsIgnoredAndRemoved()
    {
        var store = new KeyValueStore(FilePath, _log);
        store.SetInt("levelUnlock", 7);
        store.Flush();
        // Cut-off JSON holding a newer value, 8. Reading back 7 proves that the temporary file was
        // not used.
        File.WriteAllText(store.TempPath, "{\"levelUnlock\": 8, \"lev");

        var reopened = new KeyValueStore(FilePath, _log);

        Assert.Equal(7, reopened.GetInt("levelUnlock"));
        Assert.False(File.Exists(reopened.TempPath));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Four ways for the whole document to be unusable: cut short, an array at the root, a key with
    /// a lone surrogate, and the same key twice.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("{\"lev\\ud800el\": 3}")]
    [InlineData("{\"level\": 3, \"level\": 4}")]
    public void ACorruptFileIsKeptAsideLoggedAndTheStoreStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Takes the first backup name, so the store must move on to ".corrupt-2" and leave the
        // earlier backup untouched.
        File.WriteAllText(FilePath + ".corrupt-1", "an earlier casualty");
        File.WriteAllText(FilePath, content);

        var store = new KeyValueStore(FilePath, _log);

        Assert.False(store.HasKey("level"));
        // The bad file is moved rather than copied, so the path is free for the next save.
        Assert.False(File.Exists(FilePath));
        Assert.Equal("an earlier casualty", File.ReadAllText(FilePath + ".corrupt-1"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt-2"));
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(FilePath, error.Message);
        Assert.Contains(".corrupt-2", error.Message);

        store.SetInt("level", 2);
        store.Flush();
        Assert.Equal(2, new KeyValueStore(FilePath, _log).GetInt("level"));
    }

    /// <summary>
    /// None of these fits an int: text, a fraction, 4294967296 (two to the 32nd, above the int
    /// maximum of 2147483647), null and an object.
    /// </summary>
    [Theory]
    [InlineData("\"five\"")]
    [InlineData("1.5")]
    [InlineData("4294967296")]
    [InlineData("null")]
    [InlineData("{\"a\": 1}")]
    public void AKeyOfTheWrongTypeLosesOnlyThatKeyAndTheFileAsItWasIsCopiedAside(string value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Doubled braces stand for literal ones. Sound keys sit on both sides of the bad one, so
        // reading must continue past it.
        var content = $"{{\"level\": 7, \"unlocked\": {value}, \"coins\": 120}}";
        File.WriteAllText(FilePath, content);

        var store = new KeyValueStore(FilePath, _log);

        Assert.Equal((7, 120, false), (store.GetInt("level"), store.GetInt("coins"), store.HasKey("unlocked")));
        // The copy keeps the rejected value, which the next save drops from the main file.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt-1"));
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'unlocked'", warning.Message);
        Assert.Contains(".corrupt-1", warning.Message);
        // The next save writes the sound keys back without the bad one.
        store.Flush();
        var reloaded = new KeyValueStore(FilePath, _log);
        Assert.Equal((7, 120, false), (reloaded.GetInt("level"), reloaded.GetInt("coins"), reloaded.HasKey("unlocked")));
    }

    /// <summary>
    /// The first value selects the setup in the test's switch; the second is a fragment the warning
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> NotFiles => new()
    {
        { "fifo", "it is a named pipe, not a regular file" },
        { "link to a device", "it is a character device, not a regular file" },
        { "folder", "it is a folder, not a file" },
        { "huge", $"more than the {DataFile.MaxBytes}" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void WhatIsNotARegularFileIsNamedLeftInPlaceAndTheDefaultsApply(string kind, string message)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The pipe and its writer must be in place before the store is constructed. For other
        // kinds this is null, and using skips the disposal.
        using var fifo = kind == "fifo" ? new FifoWriter(FilePath) : null;
        switch (kind)
        {
            // The link itself is harmless to open, so the store has to look at what it points to.
            case "link to a device": File.CreateSymbolicLink(FilePath, "/dev/null"); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
            // The padding alone reaches MaxBytes and the JSON around it goes over. The content is
            // otherwise valid, so only its size can get it refused.
            case "huge": File.WriteAllText(FilePath, $"{{\"level\": 3, \"pad\": \"{new string(' ', DataFile.MaxBytes)}\"}}"); break;
        }

        var store = new KeyValueStore(FilePath, _log);

        Assert.False(store.HasKey("level"));
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePath, warning.Message);
        Assert.Contains(message, warning.Message);
        Assert.False(File.Exists(FilePath + ".corrupt-1"));
    }

    /// <summary>
    /// A named pipe with a writer waiting on it: a reader that opens it gets "{" and takes it for a broken file. A
    /// reader that never opens it leaves the writer waiting, so the end of the test opens it to let the writer go.
    /// </summary>
    internal sealed class FifoWriter : IDisposable
    {
        private readonly string _path;
        private readonly Task _writer;

        public FifoWriter(string path)
        {
            _path = path;
            // The pipe must exist before the writer starts, or WriteAllText would create a regular
            // file at that path.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
            // Opening a pipe for writing blocks until a reader opens it, so this cannot run on the
            // test's own thread.
            _writer = Task.Run(() => File.WriteAllText(path, "{"));
        }

        public void Dispose()
        {
            // Opens the pipe only while the writer is still waiting. Once the writer has finished,
            // opening it for reading would block with nobody at the other end.
            if (!_writer.IsCompleted && File.Exists(_path))
            {
                using var drain = new FileStream(_path, FileMode.Open, FileAccess.Read);
                drain.CopyTo(Stream.Null);
            }
            // Lets the writer finish before the temporary folder is deleted, and rethrows any
            // failure it had.
            _writer.Wait();
        }
    }

    /// <summary>
    /// The flag wins over everything. Without it, Windows uses APPDATA, while other systems use
    /// XDG_DATA_HOME if it is an absolute path and otherwise fall back to a folder under the home
    /// directory.
    /// </summary>
    [Theory]
    [InlineData("/given", null, null, false, "/given")]
    [InlineData(null, "/xdg", null, false, "/xdg/lockdown")]
    [InlineData(null, null, null, false, "/home/u/.local/share/lockdown")]
    [InlineData(null, "relative/xdg", null, false, "/home/u/.local/share/lockdown")]
    [InlineData(null, null, "/appdata", true, "/appdata/Lockdown")]
    public void TheDataFolderComesFromTheFlagTheEnvironmentOrTheHome(string? flag, string? xdg, string? appData, bool windows, string expected)
    {
        // Replaces the real environment, so variables set on the machine running the tests cannot
        // change the result.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null };
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(DataDirectory.Resolve(flag, Env, windows, "/home/u")));
    }
}
