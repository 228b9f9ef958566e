/*
 * Feeds the physics shapes it cannot handle as they stand and checks that stepping goes on. A
 * capsule without width must still fall and log nothing, while an oversized or NaN box and a mesh
 * with a far vertex must log a single error naming the object. Log capture is turned on before the
 * shapes are made, so the entries can be counted after the run.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Tests.Physics;

/// <summary>Shapes and bodies that code has made impossible to simulate never stop the step.</summary>
public sealed class RobustnessTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-30f)]
    public void ABodyWhoseCapsuleIsSquashedToNothingStillFalls(float scale)
    {
        var scene = new PhysicsScene();
        scene.Engine.Log.Capture();
        var obj = scene.Engine.CreateObject("flat");
        obj.Transform.Position = new Vector3(0, 5, 0);
        obj.Transform.LocalScale = new Vector3(scale, 1, scale);
        obj.AddComponent<CapsuleCollider>().Radius = 0;
        PhysicsScene.Body(obj.GetComponent<CapsuleCollider>()!);

        scene.Run(10);

        // The finite check rules out minus infinity, which would pass as having fallen.
        Assert.True(obj.Transform.Position.Y < 5f && float.IsFinite(obj.Transform.Position.Y), obj.Transform.Position.ToString());
        Assert.Empty(scene.Engine.Log.Entries);
    }

    [Theory]
    [InlineData(3.4e38f)]
    [InlineData(float.NaN)]
    [InlineData(1e7f)]
    public void AColliderGrownBeyondWhatThePhysicsTakesIsLoggedOnceWithItsObjectAndTheRestGoesOn(float length)
    {
        var scene = new PhysicsScene();
        scene.Engine.Log.Capture();
        scene.Floor();
        var ball = scene.Sphere("ball", new Vector3(0, 3, 0), 0.5f);
        PhysicsScene.Body(ball);
        var giant = scene.Box("giant", new Vector3(10, 0, 0), Vector3.One);
        giant.Size = new Vector3(length, 1, 1);

        scene.Run(100);

        // The bad size stays in place for 100 steps, so a single entry shows that the error is not
        // repeated on later steps.
        var error = Assert.Single(scene.Engine.Log.Entries);
        Assert.Equal((LogLevel.Error, giant.SceneObject), (error.Level, error.Context));
        Assert.Contains("BoxCollider on 'giant' cannot be simulated", error.Message);
        // The ball, of radius 0.5, has come to rest on the floor at y = 0, so the rest of the
        // world was still simulated.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        scene.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var before, 10);
        Assert.NotSame(giant, before.Collider);

        // A valid size brings the collider back: its top at 0.5 is above the floor, so the ray now
        // meets it first.
        giant.Size = Vector3.One;
        scene.Run(1);
        scene.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var after, 10);
        Assert.Same(giant, after.Collider);
    }

    [Fact]
    public void AMeshWithAVertexFarBeyondTheLevelIsLoggedInsteadOfEndingTheStep()
    {
        var scene = new PhysicsScene();
        scene.Engine.Log.Capture();
        var wall = scene.Engine.CreateObject("wall");
        wall.AddComponent<MeshCollider>().Mesh = new Mesh("wall", [Vector3.Zero, new Vector3(0, 1, 0), new Vector3(1e17f, 0, 1e17f)], [0, 1, 2]);

        scene.Run(3);

        var error = Assert.Single(scene.Engine.Log.Entries);
        Assert.Equal(wall, error.Context);
        Assert.Contains("MeshCollider on 'wall' cannot be simulated", error.Message);
    }
}
