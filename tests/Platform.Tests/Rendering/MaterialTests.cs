/*
 * Checks that writing through a renderer's Material leaves the shared material and the other
 * spawned copy untouched, while SharedMaterial still hands out the common instance until then.
 */
using Platform.Headless;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void WritingARenderersMaterialChangesOnlyThatObject()
    {
        var engine = PlatformModules.NewEngine();
        var shared = new Material("trail") { Color = Color.Red };
        var template = SceneObject.CreateTemplate("shot");
        template.AddComponent<LineRenderer>().SharedMaterial = shared;
        var a = engine.Spawn(template).GetComponent<LineRenderer>()!;
        var b = engine.Spawn(template).GetComponent<LineRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);

        a.Material.TextureOffset = new System.Numerics.Vector2(3, 0);
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, b.Material.Color);
        Assert.Equal(System.Numerics.Vector2.Zero, b.Material.TextureOffset);
        // Read directly from the shared instance, because b.Material alone would not show whether
        // the write had reached it.
        Assert.Equal(Color.Red, shared.Color);
        // Repeated reads must give one instance, or the two separate writes above would land on
        // different materials.
        Assert.Same(a.Material, a.Material);
    }
}
