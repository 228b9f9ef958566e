/*
 * Loads JSON resources through a ResourceStore that sits on a SceneLoader, and checks how fields
 * are merged, that files are read again, and how bad names and bad content are reported. xUnit
 * builds a new instance of the class for each test case, so each one gets its own engine, store
 * and content folder, and a test may rewrite a file without disturbing the others. The type names
 * registered in the constructor have to match the "type" values in the JSON. A wrong name or type
 * ends in ResourceException, while bad content ends in SceneDataException.
 */
using Platform.Headless;
using Platform.Resources;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Tests.Scenes;

namespace Platform.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    public sealed class GameSettings
    {
        public bool FriendlyFire;
        /// <summary>
        /// Preferences.json leaves this field out, so its default has to survive the load.
        /// </summary>
        public string AssetVersion = "0.7.5";
        public string[] DamageTypes = ["Normal"];
        public ProbeStats Stats = new();
        public SceneObject? TextPrefab;
    }

    public sealed class AudioSettings
    {
        public float Volume = 1;
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the files are in place by the time
    /// the loader is given the root.
    /// </summary>
    private readonly TempContent _content = new TempContent()
        .With("templates/text.json", """{"object": {"name": "Text"}}""")
        .With("resources/Preferences.json", """
            {"type": "TestGameSettings", "FriendlyFire": true, "DamageTypes": ["Fire", "Ice"],
             "Stats": {"Health": 7}, "TextPrefab": {"ref": "template:templates/text.json"}}
            """)
        .With("resources/Mixer.json", """{"type": "TestAudioSettings", "Volume": 0.5}""");

    private readonly ResourceStore _store;
    private readonly SceneLoader _loader;

    public ResourceStoreTests()
    {
        var engine = PlatformModules.NewEngine();
        var types = ContentTypes.Of(engine);
        types.AddResource<GameSettings>("TestGameSettings");
        types.AddResource<AudioSettings>("TestAudioSettings");
        _loader = new SceneLoader(engine, _content.Root);
        _store = new ResourceStore(_loader);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void AResourceLoadsByNameWithItsFieldsMergedOntoANewInstance()
    {
        var settings = _store.Load<GameSettings>("Preferences");

        Assert.True(settings.FriendlyFire);
        Assert.Equal("0.7.5", settings.AssetVersion);
        // The list replaces the default one; appending would have left "Normal" in it.
        Assert.Equal(["Fire", "Ice"], settings.DamageTypes);
        // The JSON gives only Health inside Stats, so a Speed of 1 shows that a nested object
        // keeps what the file leaves out.
        Assert.Equal((7, 1f), (settings.Stats.Health, settings.Stats.Speed));
        Assert.Same(_loader.LoadTemplate("templates/text.json"), settings.TextPrefab);
    }

    [Fact]
    public void EveryLoadReadsTheFileAgain()
    {
        var first = _store.Load<AudioSettings>("Mixer");
        _content.Write("resources/Mixer.json", """{"type": "TestAudioSettings", "Volume": 0.25}""");

        var second = _store.Load<AudioSettings>("Mixer");

        Assert.NotSame(first, second);
        Assert.Equal((0.5f, 0.25f), (first.Volume, second.Volume));
    }

    [Fact]
    public void AResourceOfAnotherTypeOrNoResourceIsAClearError()
    {
        var wrongType = Assert.Throws<ResourceException>(() => _store.Load<GameSettings>("Mixer"));
        Assert.Equal("Resource 'Mixer' (resources/Mixer.json) is a TestAudioSettings, not a TestGameSettings.", wrongType.Message);

        var missing = Assert.Throws<ResourceException>(() => _store.Load<GameSettings>("Missing"));
        Assert.Contains("No resource is named 'Missing'", missing.Message);

        // The file this path leads to exists but has no "type", which would give a
        // SceneDataException. Assert.Throws wants the exact type, so the name itself must have
        // been refused.
        Assert.Throws<ResourceException>(() => _store.Load<GameSettings>("../templates/text"));
    }

    /// <summary>
    /// A missing "type" is reported at $.type, the place where it should stand, although the file
    /// has no such key.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "TestAudioSettings", "Loudness": 1}""", "$.Loudness", "has no field 'Loudness'")]
    [InlineData("""{"type": "Nope"}""", "$.type", "unknown resource type 'Nope'")]
    [InlineData("""{"Volume": 1}""", "$.type", "needs a \"type\"")]
    [InlineData("""{"type": "TestAudioSettings", "Volume": "loud"}""", "$.Volume", "expected a number")]
    public void BadResourceContentNamesFileAndPath(string json, string path, string problem)
    {
        _content.Write("resources/Bad.json", json);
        var ex = Assert.Throws<SceneDataException>(() => _store.Load<AudioSettings>("Bad"));
        Assert.Equal(("resources/Bad.json", path), (ex.File, ex.JsonPath));
        Assert.Contains(problem, ex.Problem);
    }
}
