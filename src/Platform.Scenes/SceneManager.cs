using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// Loads the scenes of the build list by name (ignoring case) or build index. A load requested during a frame takes
/// effect at the start of the next frame; background loads are polled at each frame start. Objects kept with
/// <see cref="KeepAcrossLoads"/> survive every load. A scene that fails to load is logged and the current one stays.
/// </summary>
public sealed class SceneManager : IEngineSystem
{
    private readonly Engine _engine;
    private readonly bool _parseInBackground;
    private readonly List<SceneLoadOperation> _pending = [];
    private readonly List<SceneListEntry> _loadsAtNextFrame = [];

    public SceneManager(Engine engine, SceneLoader loader, SceneList buildList, bool parseInBackground = true)
    {
        _engine = engine;
        Loader = loader;
        BuildList = buildList;
        _parseInBackground = parseInBackground;
    }

    /// <summary>
    /// Gives the engine a scene loader and manager for a content folder. Without background parsing a background
    /// load is ready at the first frame start after it was asked for, which keeps headless runs reproducible.
    /// </summary>
    public static SceneManager Install(Engine engine, string contentRoot, bool parseInBackground = true)
    {
        var loader = new SceneLoader(engine, contentRoot);
        var manager = new SceneManager(engine, loader, SceneList.Load(loader.ContentRoot), parseInBackground);
        engine.SetService(loader);
        engine.SetService(manager);
        engine.AddSystem(manager);
        return manager;
    }

    public SceneLoader Loader { get; }

    public SceneList BuildList { get; }

    public Scene ActiveScene => _engine.ActiveScene;

    /// <summary>
    /// Makes every background load take at least this many seconds of real time, its progress rising on the way,
    /// to see how the game copes with a slow machine.
    /// </summary>
    public float SimulatedLoadSeconds { get; set; }

    public int ActiveSceneBuildIndex => _engine.ActiveScene.BuildIndex;

    public SceneListEntry? Find(string name) => BuildList.Find(name);

    public void KeepAcrossLoads(SceneObject obj) => _engine.KeepAcrossLoads(obj);

    public void LoadScene(string name)
    {
        if (Require(Find(name), name) is { } entry) LoadAtNextFrame(entry);
    }

    public void LoadScene(int buildIndex)
    {
        if (Require(BuildList.At(buildIndex), $"#{buildIndex}") is { } entry) LoadAtNextFrame(entry);
    }

    /// <summary>Starts loading a scene of the build list in the background; null (and an error logged) when the
    /// list has no such scene.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name) => Require(Find(name), name) is { } entry ? StartAsync(entry) : null;

    public SceneLoadOperation? LoadSceneAsync(int buildIndex) =>
        Require(BuildList.At(buildIndex), $"#{buildIndex}") is { } entry ? StartAsync(entry) : null;

    /// <summary>
    /// Loads at once a scene of the build list by name, or a scene file by path (relative to the working folder or
    /// the content folder). Hosts use this to start; it throws <see cref="SceneDataException"/> on any problem and
    /// then leaves the current scene as it was.
    /// </summary>
    public Scene LoadNow(string nameOrPath)
    {
        if (Find(nameOrPath) is { } entry) return LoadNow(entry);
        bool looksLikePath = nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || nameOrPath.Contains('/') || nameOrPath.Contains('\\');
        string full = Path.IsPathRooted(nameOrPath) || !File.Exists(nameOrPath) ? Loader.Resolve(nameOrPath) : Path.GetFullPath(nameOrPath);
        if (!looksLikePath && !File.Exists(full))
        {
            throw new SceneDataException(SceneList.FileName, "$.scenes",
                $"no scene is named '{nameOrPath}' (the build list has {string.Join(", ", BuildList.Entries.Select(e => e.Name))})");
        }
        var listed = BuildList.FindFile(Loader.ContentRoot, full);
        return Loader.Load(full, listed?.Name, listed?.BuildIndex ?? -1);
    }

    public Scene LoadNow(SceneListEntry entry) => Loader.Load(entry.File, entry.Name, entry.BuildIndex);

    SystemStages IEngineSystem.Stages => SystemStages.SceneActivation;

    /// <summary>
    /// The one place scenes become active: loads asked for during the last frame, in the order asked, then at most
    /// one background load whose parsing is done and whose activation is allowed.
    /// </summary>
    void IEngineSystem.ActivateScenes()
    {
        for (int i = 0; i < _loadsAtNextFrame.Count; i++)
        {
            var entry = _loadsAtNextFrame[i];
            try
            {
                LoadNow(entry);
            }
            catch (SceneDataException ex)
            {
                _engine.Log.Error($"Scene '{entry.Name}' failed to load: {ex.Message}");
            }
        }
        _loadsAtNextFrame.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.Prepared is null)
            {
                op.Elapsed += _engine.Time.UnscaledDeltaTime;
                if (op.Elapsed < SimulatedLoadSeconds)
                {
                    op.Progress = SceneLoadOperation.ReadyProgress * op.Elapsed / SimulatedLoadSeconds;
                    continue;
                }
                if (!op.Parsing.IsCompleted) continue;
                try
                {
                    using var doc = op.Parsing.GetAwaiter().GetResult();
                    op.Prepared = Loader.Prepare(doc);
                    op.Progress = SceneLoadOperation.ReadyProgress;
                }
                catch (SceneDataException ex)
                {
                    op.Error = ex.Message;
                    _engine.Log.Error($"Scene '{op.SceneName}' failed to load: {ex.Message}");
                    _pending.RemoveAt(i--);
                    continue;
                }
            }
            if (!op.AllowSceneActivation) continue;
            _pending.RemoveAt(i);
            op.Scene = Loader.Enter(op.Prepared, op.Entry.Name, op.Entry.BuildIndex);
            op.Progress = 1f;
            op.IsDone = true;
            // One activation per frame: a second scene ready at once would replace this one before it ran a frame.
            return;
        }
    }

    private SceneListEntry? Require(SceneListEntry? entry, string asked)
    {
        if (entry is null) _engine.Log.Error($"No scene '{asked}' is in the build list.");
        return entry;
    }

    private void LoadAtNextFrame(SceneListEntry entry) => _loadsAtNextFrame.Add(entry);

    private SceneLoadOperation StartAsync(SceneListEntry entry)
    {
        Task<SceneDocument> parsing;
        if (_parseInBackground)
        {
            parsing = Task.Run(() => Loader.Read(entry.File));
        }
        else
        {
            try
            {
                parsing = Task.FromResult(Loader.Read(entry.File));
            }
            catch (SceneDataException ex)
            {
                parsing = Task.FromException<SceneDocument>(ex);
            }
        }
        var op = new SceneLoadOperation(entry, parsing);
        _pending.Add(op);
        return op;
    }
}
