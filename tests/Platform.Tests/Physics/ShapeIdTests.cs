using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

/// <summary>
/// Jitter orders contacts by shape id, so a world's ids decide how it plays. They must be the world's own: the same
/// scene gets the same ids whether or not another world builds and steps its own shapes in between.
/// </summary>
public sealed class ShapeIdTests
{
    [Fact]
    public void AWorldNumbersItsShapesTheSameWhateverAnotherWorldDoesMeanwhile()
    {
        var alone = Build(meanwhile: () => { });
        var other = new PhysicsScene();
        int n = 0;
        var beside = Build(meanwhile: () =>
        {
            PhysicsScene.Body(other.Sphere("other " + n++, new Vector3(n, 2, 0), 0.3f));
            other.Run(1);
        });

        Assert.Equal(alone, beside);
        // A reused shot takes a new id, the newest so far.
        Assert.True(alone[^1].Id > alone.Take(alone.Count - 1).Max(s => s.Id));
    }

    /// <summary>A floor, a box, a body and a pooled shot that is fired, parked and fired again; the ids of every shape
    /// of each, in the order the steps made them.</summary>
    private static List<(string Name, ulong Id)> Build(Action meanwhile)
    {
        var scene = new PhysicsScene();
        var ids = new List<(string, ulong)>();
        var shot = SceneObject.CreateTemplate("shot");
        shot.AddComponent<SphereCollider>().Radius = 0.1f;
        shot.AddComponent<Rigidbody>().UseGravity = false;

        Note(scene.Floor());
        meanwhile();
        Note(scene.Box("box", new Vector3(3, 1, 0), Vector3.One));
        meanwhile();
        Note(PhysicsScene.Body(scene.Sphere("ball", new Vector3(0, 2, 0), 0.5f)).GetComponent<SphereCollider>()!);
        meanwhile();
        var first = SpawnPool.Of(scene.Engine).Spawn(shot, new Vector3(-3, 1, 0));
        Note(first.GetComponent<SphereCollider>()!);
        scene.Engine.Destroy(first);
        scene.Run(1);
        meanwhile();
        var second = SpawnPool.Of(scene.Engine).Spawn(shot, new Vector3(-3, 1, 0));
        Assert.Same(first, second);
        Note(second.GetComponent<SphereCollider>()!);
        return ids;

        void Note(Collider collider)
        {
            scene.Run(1);
            foreach (var s in collider.Link!.Shapes) ids.Add((collider.SceneObject.Name, s.ShapeId));
        }
    }
}
