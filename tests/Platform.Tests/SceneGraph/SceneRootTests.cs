/*
 * Takes one scene through parenting, destruction and a move to the persistent scene, and checks
 * its root list after each step. The steps build on each other, so their order matters.
 */
using Platform.Headless;
using Platform.SceneGraph;

namespace Platform.Tests.SceneGraph;

public sealed class SceneRootTests
{
    [Fact]
    public void RootListFollowsParentingDestructionAndSceneMovesInOrder()
    {
        var engine = PlatformModules.NewEngine();
        var scene = engine.ActiveScene;
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b");
        var c = engine.CreateObject("c");
        var d = engine.CreateObject("d");

        b.Transform.SetParent(a.Transform);
        engine.Destroy(c);
        engine.Frame(0.01f);
        // Here b is missing because it now has a parent, and c because the frame carried out its
        // destruction.
        Assert.Equal(["a", "d"], scene.RootObjects.Select(o => o.Name));
        Assert.Null(scene.Find("c"));

        b.Transform.SetParent(null);
        // Moves d out of the active scene, so it is listed in the persistent one and no longer in
        // both.
        engine.KeepAcrossLoads(d);
        Assert.Equal(["a", "b"], scene.RootObjects.Select(o => o.Name));
        Assert.Equal(["d"], engine.PersistentScene.RootObjects.Select(o => o.Name));

        // Out and back in again before the list is read: listed once, at the end.
        a.Transform.SetParent(b.Transform);
        a.Transform.SetParent(null);
        Assert.Equal(["b", "a"], scene.RootObjects.Select(o => o.Name));
        Assert.Same(a, scene.Find("a"));
    }
}
