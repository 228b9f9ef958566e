/*
 * Checks that a scene is refused at load when a spawner setting lies outside its range, be it
 * negative or too large. Every case puts one bad field into a scene of one object and expects the
 * exception to name the exact field, down to the array index, as in EnemyCounts[1] for the second
 * entry.
 */
using Platform.Headless;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Framework.Tests.Level;

public sealed class SpawnerConfigurationTests
{
    [Theory]
    [InlineData("Spawner", "\"EnemyCounts\": [2, 5000]", "EnemyCounts[1]")]
    [InlineData("Spawner", "\"FixedWaveCount\": 2147483647", "FixedWaveCount")]
    [InlineData("Spawner", "\"TimeBetweenWaves\": -1", "TimeBetweenWaves")]
    [InlineData("EnemySpawner", "\"EnemyCounts\": [-1]", "EnemyCounts[0]")]
    [InlineData("EnemySpawner", "\"NumberOfWaves\": 1000", "NumberOfWaves")]
    [InlineData("EnemySpawner", "\"MaxEnemyCount\": 2147483647", "MaxEnemyCount")]
    public void ASpawnerBringingMoreThanACrowdTheGameHoldsIsRefusedAtLoad(string type, string field, string path)
    {
        var engine = PlatformModules.NewEngine();
        var types = ContentTypes.Of(engine);
        VarnelContent.AddTo(types);
        PlatformComponents.AddTo(types);
        engine.Log.Capture();
        var loader = new SceneLoader(engine, Path.GetTempPath());
        // With two dollar signs only double braces insert a value, so the single braces stay plain
        // JSON.
        var json = $$"""{"objects": [{"name": "Spawner", "active": false, "components": [{"type": "{{type}}", {{field}}}]}]}""";
        var ex = Assert.Throws<SceneDataException>(() => loader.LoadJson(json, "spawner"));
        Assert.Equal("$.objects[0].components[0]." + path, ex.JsonPath);
        Assert.Contains("out of range", ex.Problem);
    }
}
