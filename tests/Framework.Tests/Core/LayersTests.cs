/*
 * Checks that scene data can give an object's layer by name or by number, using the constants of
 * Layers as test rows. Loader builds a fresh engine with the Varnel content types, and the scenes
 * are passed in as JSON text.
 */
using System.Reflection;
using Platform.Headless;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Framework.Tests.Core;

public sealed class LayersTests
{
    public static TheoryData<string, int> Table()
    {
        var table = new TheoryData<string, int>();
        foreach (var field in typeof(Layers).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // GetRawConstantValue works only on constants, so other static fields are skipped. A
            // constant added to Layers becomes a test row by itself.
            if (field.IsLiteral) table.Add(field.Name, (int)field.GetRawConstantValue()!);
        }
        return table;
    }

    private static SceneLoader Loader()
    {
        var engine = PlatformModules.NewEngine();
        VarnelContent.AddTo(ContentTypes.Of(engine));
        engine.Log.Capture();
        return new SceneLoader(engine, Path.GetTempPath());
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void SceneDataMayNameALayerOrNumberItAndBothLoadTheSame(string name, int number)
    {
        var scene = Loader().LoadJson($$"""{"objects": [{"name": "Named", "layer": "{{name}}"}, {"name": "Numbered", "layer": {{number}}}]}""", "layers");

        Assert.Equal(number, scene.FindPath("Named")!.Layer);
        Assert.Equal(number, scene.FindPath("Numbered")!.Layer);
    }

    [Fact]
    public void AnUnknownLayerNameIsRefusedWithFilePathAndTheNamesThereAre()
    {
        var ex = Assert.Throws<SceneDataException>(() => Loader().LoadJson("""{"objects": [{"name": "A"}, {"name": "B", "layer": "Enemy"}]}""", "typo"));

        // The index counts from zero, so objects[1] is "B", the object with the misspelt layer.
        Assert.Equal(("typo", "$.objects[1].layer"), (ex.File, ex.JsonPath));
        Assert.Contains("found the string \"Enemy\"", ex.Problem);
        Assert.Contains("Enemies", ex.Problem);
    }
}
