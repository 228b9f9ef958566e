/*
 * Checks that registered content types belong to one engine and do not leak into another. Marked
 * carries the attributes that AddAssembly looks for, and its SceneEvent lets the loaded scene call
 * back into it. The same JSON is loaded into engine a, which knows the types, and into engine b,
 * which must refuse it.
 */
using Platform.SceneGraph;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class ContentTypesTests
{
    [SceneComponent(ExecutionOrder = -7)]
    private sealed class Marked : Component
    {
        public int Total;

        public SceneEvent Then = new();

        [EventCallable]
        public void Add(int amount) => Total += amount;

        /// <summary>
        /// Public but without EventCallable, so it must not appear among the callables the test
        /// lists.
        /// </summary>
        public void Unmarked() => Total = -1;
    }

    private const string Scene = """
        {"objects": [{"name": "M", "layer": "Walls", "components": [{"type": "Marked",
            "Then": [{"target": {"ref": "object:M"}, "component": "Marked", "method": "Add", "arg": 2}]}]}]}
        """;

    [Fact]
    public void WhatIsAddedToOneEngineIsFoundByItsMarksAndUnknownToAnother()
    {
        var a = new Engine();
        var b = new Engine();
        var types = ContentTypes.Of(a);
        types.AddAssembly(typeof(ContentTypesTests).Assembly);
        // Adding the same assembly again must neither throw nor list Add twice.
        types.AddAssembly(typeof(ContentTypesTests).Assembly);
        types.AddLayer("Walls", 3);

        var marked = new SceneLoader(a, Path.GetTempPath()).LoadJson(Scene, "marked").Find("M")!;
        Assert.Equal(3, marked.Layer);
        var component = marked.GetComponent<Marked>()!;
        component.Then.Invoke(a);
        Assert.Equal(2, component.Total);
        Assert.Equal(["Add"], types.CallablesOf(typeof(Marked)));
        // Engine b was told nothing about Marked, so it reports the default order 0.
        Assert.Equal((-7, 0), (a.ExecutionOrderOf(typeof(Marked)), b.ExecutionOrderOf(typeof(Marked))));

        var ex = Assert.Throws<SceneDataException>(() => new SceneLoader(b, Path.GetTempPath()).LoadJson(Scene, "marked"));
        Assert.Contains("layer name", ex.Problem);
        // The layer name is refused before the component type is reached, so it is cut from the
        // JSON to bring out the second problem.
        ex = Assert.Throws<SceneDataException>(() => new SceneLoader(b, Path.GetTempPath()).LoadJson(Scene.Replace("\"layer\": \"Walls\", ", ""), "marked"));
        Assert.Contains("unknown component type 'Marked'", ex.Problem);
        Assert.Empty(ContentTypes.Of(b).ComponentNames);
    }
}
