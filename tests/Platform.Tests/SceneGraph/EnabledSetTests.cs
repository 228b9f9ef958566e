/*
 * Checks that the engine's sets of enabled components follow each change of state, and that the
 * main camera is picked by the same kind of rule. Each set is fetched once and read again after
 * every change, so it has to be a live view and not a snapshot.
 */
using Platform.Headless;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Tests.SceneGraph;

public sealed class EnabledSetTests
{
    private interface IMarked;

    private sealed class Marked : Component, IMarked;

    private sealed class Plain : Component;

    [Fact]
    public void SetsFollowEnableDisableActivationAndDestructionInCreationOrder()
    {
        var engine = PlatformModules.NewEngine();
        var early = engine.CreateObject("early").AddComponent<Marked>();
        // Fetched after early exists but before late does, so the set must both find components
        // already there and take in new ones.
        var marked = engine.Enabled<IMarked>();
        var plain = engine.Enabled<Plain>();
        var parent = engine.CreateObject("parent");
        var child = engine.CreateObject("child");
        child.Transform.SetParent(parent.Transform);
        var late = child.AddComponent<Marked>();
        var other = child.AddComponent<Plain>();
        Assert.Equal<IMarked>([early, late], marked);
        Assert.Equal([other], plain);

        early.Enabled = false;
        // Only the parent is switched off, yet the child's components must leave the sets as well.
        parent.SetActive(false);
        Assert.Empty(marked);
        Assert.Empty(plain);

        parent.SetActive(true);
        early.Enabled = true;
        // Here early came back after late but is still listed first: creation decides the place,
        // not the moment of enabling.
        Assert.Equal<IMarked>([early, late], marked);

        engine.Destroy(child);
        engine.Frame(0.01f);
        Assert.Equal<IMarked>([early], marked);
        Assert.Empty(plain);
    }

    [Fact]
    public void TheMainCameraIsTheFirstEnabledTaggedCamera()
    {
        var engine = PlatformModules.NewEngine();
        // Created first, so only the missing tag can keep it from being chosen.
        var untagged = engine.CreateObject("untagged").AddComponent<Camera>();
        var first = engine.CreateObject("first");
        first.Tag = Camera.MainCameraTag;
        var firstCam = first.AddComponent<Camera>();
        var second = engine.CreateObject("second");
        second.Tag = Camera.MainCameraTag;
        var secondCam = second.AddComponent<Camera>();
        Assert.Same(firstCam, Camera.Main(engine));
        firstCam.Enabled = false;
        Assert.Same(secondCam, Camera.Main(engine));
        firstCam.Enabled = true;
        Assert.Same(firstCam, Camera.Main(engine));
        Assert.NotSame(untagged, Camera.Main(engine));
    }
}
