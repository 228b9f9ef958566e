/*
 * Runs scene loading end to end on a headless engine, with scene files written to a temporary
 * folder. Each test installs a SceneManager over that folder, asks for a load, then steps the
 * engine with Frame or Run, because a requested load takes effect only inside a frame. LoadNow is
 * the exception: it switches at once, so tests use it to set a known starting scene. xUnit creates
 * a new instance for each test case, so the engine, its log and the files start fresh every time.
 */
using Platform.Headless;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// Order matters here: a scene's position in the list is its build index, so MainMenu is 0 and
    /// Level is 2. Broken is listed and its file exists, but its component type "Nope" cannot be
    /// resolved, so it fails on content rather than on lookup.
    /// </summary>
    private readonly TempContent _content = new TempContent()
        .With("scenes.json", """
            {"scenes": [{"name": "MainMenu", "file": "scenes/menu.json"},
                        {"name": "LoadingScene", "file": "scenes/loading.json"},
                        {"name": "Level", "file": "scenes/level.json"},
                        {"name": "Broken", "file": "scenes/broken.json"}]}
            """)
        .With("scenes/menu.json", """{"objects": [{"name": "Menu"}]}""")
        .With("scenes/loading.json", """{"objects": [{"name": "Bars"}]}""")
        .With("scenes/level.json", """{"objects": [{"name": "Arena", "components": [{"type": "TestProbe"}]}]}""")
        .With("scenes/broken.json", """{"objects": [{"name": "X", "components": [{"type": "Nope"}]}]}""");

    private readonly Engine _engine;

    public SceneManagerTests()
    {
        // Probe has to be added before level.json is loaded, since that file names it as
        // "TestProbe". Capturing the log lets the failure tests count and read its entries.
        _engine = PlatformModules.NewEngine();
        Probe.AddTo(_engine);
        _engine.Log.Capture();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// With background left false, tests can rely on a fixed number of frames and need not wait on
    /// Parsing.
    /// </summary>
    private SceneManager Install(bool background = false) => SceneManager.Install(_engine, _content.Root, background);

    [Theory]
    [InlineData("MainMenu", 0)]
    [InlineData("mainMenu", 0)]
    [InlineData("LOADINGSCENE", 1)]
    [InlineData("level", 2)]
    public void NamesResolveIgnoringCaseAndTheLoadWaitsForTheNextFrame(string name, int index)
    {
        var scenes = Install();
        var before = _engine.ActiveScene;

        scenes.LoadScene(name);
        // The request alone must not swap scenes; code later in the same frame still sees the old
        // one.
        Assert.Same(before, _engine.ActiveScene);
        _engine.Frame(1 / 60f);

        Assert.Equal(index, scenes.ActiveSceneBuildIndex);
        // Compares with the spelling in the build list, so asking for "mainMenu" must give a scene
        // named "MainMenu".
        Assert.Equal(scenes.BuildList.At(index)!.Name, _engine.ActiveScene.Name);
    }

    [Fact]
    public void LoadingByBuildIndexReplacesTheSceneAndItsObjects()
    {
        var scenes = Install();
        scenes.LoadNow("MainMenu");
        // Held across the load so that its destruction can be checked afterwards.
        var menu = _engine.ActiveScene.FindPath("Menu")!;

        scenes.LoadScene(2);
        _engine.Frame(1 / 60f);

        Assert.Equal(("Level", 2), (_engine.ActiveScene.Name, scenes.ActiveSceneBuildIndex));
        Assert.False(menu.IsAlive);
        // One Frame call both swaps the scene and starts its components.
        Assert.True(_engine.ActiveScene.FindPath("Arena")!.GetComponent<Probe>()!.HasStarted);
    }

    [Fact]
    public void UnknownAndBrokenScenesAreLoggedAndTheCurrentSceneStays()
    {
        var scenes = Install();
        var menu = scenes.LoadNow("MainMenu");

        // Four bad requests give the four errors counted below: an unknown name, index 9 in a list
        // that ends at 3, a scene with bad content, and an unknown name loaded asynchronously,
        // which also returns null.
        scenes.LoadScene("Credits");
        scenes.LoadScene(9);
        scenes.LoadScene("Broken");
        Assert.Null(scenes.LoadSceneAsync("Credits"));
        _engine.Frame(1 / 60f);

        Assert.Same(menu, _engine.ActiveScene);
        Assert.Equal(4, _engine.Log.Count(Platform.Diagnostics.LogLevel.Error));
        Assert.Contains(_engine.Log.Entries, e => e.Message.Contains("scenes/broken.json: $.objects[0].components[0].type"));
    }

    [Fact]
    public void ABackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var scenes = Install();
        var loading = scenes.LoadNow("LoadingScene");

        var op = scenes.LoadSceneAsync("Level")!;
        // Must be set before the first frame. Activation is allowed by default, and a single frame
        // would be enough to finish the load.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        _engine.Run(5, 1 / 60f);

        Assert.Equal(SceneLoadOperation.ReadyProgress, op.Progress);
        Assert.False(op.IsDone);
        Assert.Same(loading, _engine.ActiveScene);

        // Lifting the hold only permits the switch; the next frame performs it.
        op.AllowSceneActivation = true;
        Assert.Same(loading, _engine.ActiveScene);
        _engine.Frame(1 / 60f);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Same(op.Scene, _engine.ActiveScene);
        Assert.Equal(("Level", 2), (op.Scene!.Name, op.Scene.BuildIndex));
    }

    [Fact]
    public async Task BackgroundParsingStillBuildsObjectsOnTheGameThread()
    {
        var scenes = Install(background: true);
        var op = scenes.LoadSceneAsync("Level")!;
        op.AllowSceneActivation = false;
        // Waits for the parse to end so that the single frame below is sure to find its result;
        // without this, Progress could still be 0.
        await op.Parsing.WaitAsync(TestContext.Current.CancellationToken);

        _engine.Frame(1 / 60f);
        Assert.Equal(SceneLoadOperation.ReadyProgress, op.Progress);
        op.AllowSceneActivation = true;
        _engine.Frame(1 / 60f);

        var probe = _engine.ActiveScene.FindPath("Arena")!.GetComponent<Probe>()!;
        // The test may resume on another thread after the await, so the game thread here is
        // whichever one called Frame. Nothing is awaited after those calls, so the current thread
        // is still that one.
        Assert.Equal(Environment.CurrentManagedThreadId, probe.CreatedOnThread);
    }

    [Fact]
    public void ABrokenBackgroundLoadReportsAndNeverActivates()
    {
        var scenes = Install();
        var menu = scenes.LoadNow("MainMenu");
        var op = scenes.LoadSceneAsync("Broken")!;
        // Activation is left allowed, so only the failure can keep the menu active through these
        // frames.
        _engine.Run(3, 1 / 60f);

        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        Assert.Contains("scenes/broken.json", op.Error);
        Assert.Same(menu, _engine.ActiveScene);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveEveryLoad()
    {
        var scenes = Install();
        scenes.LoadNow("MainMenu");
        var keeper = _engine.CreateObject("Music");
        var child = _engine.CreateObject("Track");
        child.Transform.SetParent(keeper.Transform);
        // Only the child is passed, yet its parent must survive too: keeping an object keeps the
        // whole tree it belongs to.
        scenes.KeepAcrossLoads(child);

        scenes.LoadScene("Level");
        _engine.Frame(1 / 60f);
        // The second load goes through the asynchronous path, so both ways of replacing a scene
        // are covered.
        var op = scenes.LoadSceneAsync("MainMenu")!;
        _engine.Frame(1 / 60f);

        Assert.True(op.IsDone);
        Assert.True(keeper.IsAlive && child.IsAlive && keeper.ActiveInHierarchy);
        Assert.Same(_engine.PersistentScene, keeper.Scene);
        Assert.DoesNotContain(keeper, _engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void LoadNowTakesAFilePathAndKnowsItsBuildIndex()
    {
        var scenes = Install();
        // A full path to a listed file is matched to its entry, giving index 2.
        var listed = scenes.LoadNow(Path.Combine(_content.Root, "scenes/level.json"));
        Assert.Equal(("Level", 2), (listed.Name, listed.BuildIndex));

        // A file outside the list takes its name from its own JSON and gets index -1.
        var loose = scenes.LoadNow(_content.Write("extra/arena.json", """{"name": "Practice", "objects": []}"""));
        Assert.Equal(("Practice", -1), (loose.Name, loose.BuildIndex));

        // LoadNow throws for an unknown name, where LoadScene logs an error and carries on.
        var ex = Assert.Throws<SceneDataException>(() => scenes.LoadNow("Credits"));
        Assert.Contains("no scene is named 'Credits'", ex.Message);
    }

    [Fact]
    public void ABuildListThatIsAFolderOrNamesAMissingFileIsAnError()
    {
        _content.Write("scenes.json", """{"scenes": [{"name": "Gone", "file": "scenes/gone.json"}]}""");
        var missing = Assert.Throws<SceneDataException>(() => SceneList.Load(_content.Root));
        Assert.Equal(("scenes.json", "$.scenes[0].file"), (missing.File, missing.JsonPath));

        // The file has to go first, because a folder cannot be created where a file of that name
        // exists.
        File.Delete(Path.Combine(_content.Root, "scenes.json"));
        Directory.CreateDirectory(Path.Combine(_content.Root, "scenes.json"));
        var folder = Assert.Throws<SceneDataException>(() => SceneList.Load(_content.Root));
        Assert.Contains("folder", folder.Message);
    }

    [Fact]
    public void NamesDifferingOnlyInCaseAreRejectedInTheBuildList()
    {
        _content.Write("scenes.json", """{"scenes": [{"name": "MainMenu", "file": "a.json"}, {"name": "mainMenu", "file": "b.json"}]}""");
        var ex = Assert.Throws<SceneDataException>(() => SceneList.Load(_content.Root));
        // The error points at the second of the clashing entries. Neither a.json nor b.json was
        // written, so the clash must be found before missing files are reported.
        Assert.Equal(("scenes.json", "$.scenes[1].name"), (ex.File, ex.JsonPath));
    }
}
