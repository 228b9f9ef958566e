/*
 * Checks the two ways a Mover drives an object: by stepping its transform, and by pushing its
 * Rigidbody. Both tests attach the mover through Mover.AddMover and then advance the room by
 * frames, reading the position or the velocity between them. In stepping mode a mask selects the
 * layers that stop the object; in physics mode the push must happen once, whichever kind of push
 * is chosen.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Physics;
using Varnel;

namespace Framework.Tests.Level;

public sealed class MoverTests
{
    /// <summary>
    /// Tested through the mask 1 &lt;&lt; 3, so a collider on another layer does not stop the
    /// mover.
    /// </summary>
    private const int WallLayer = 3;

    [Fact]
    public void SteppingMovesAFixedDistanceAlongItsForwardEachStepAndStopsOnWhatItsStepMeets()
    {
        var rooms = new Rooms();
        var wall = rooms.Engine.CreateObject("wall");
        wall.Layer = WallLayer;
        // The box is 0.1 thick, so its near face is at 1.45 - 0.05 = 1.4.
        wall.Transform.Position = new Vector3(1.45f, 1, 0);
        wall.Transform.LocalScale = new Vector3(0.1f, 2, 2);
        wall.AddComponent<BoxCollider>();
        var ignored = rooms.Engine.CreateObject("ignored");
        ignored.Transform.Position = new Vector3(0.75f, 1, 0);
        ignored.Transform.LocalScale = new Vector3(0.1f, 2, 2);
        ignored.AddComponent<BoxCollider>();

        var shot = rooms.Engine.CreateObject("shot");
        shot.Transform.Position = new Vector3(0, 1, 0);
        // Facing +X: the step is along the object's own forward, not the world's.
        shot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var mover = Mover.AddMover(shot, usePhysics: false, speed: 10, constant: false, owner: null, mask: 1 << WallLayer);
        Assert.Equal((10f, false, 1 << WallLayer), (mover.Speed, mover.UsePhysics, mover.Mask));

        var xs = new List<float>();
        for (int step = 0; step < 5; step++)
        {
            rooms.Frames(1);
            xs.Add(shot.Transform.Position.X);
        }
        // The shot has no Rigidbody, which is logged as an error even though stepping goes on
        // without one.
        Assert.True(rooms.World.Log.Contains(LogLevel.Error, Mover.NoRigidbodyError));
        Assert.Equal(0.3f, mover.StepDistance, 4);
        Assert.Equal(0.3f, xs[0], 4);
        Assert.Equal(0.6f, xs[1], 4);
        Assert.Equal(0.9f, xs[2], 4);
        Assert.Equal(1.2f, xs[3], 4);
        // The fifth step would pass the wall's near face at 1.4, so the shot is put on it; the box at 0.75 is not
        // in the mask and is passed.
        Assert.Equal(1.4f, xs[4], 4);
        Assert.Equal(0, shot.Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePhysicsModePushesItsBodyOnce(bool constantly)
    {
        var rooms = new Rooms();
        var shot = rooms.Engine.CreateObject("shot");
        shot.Transform.Position = new Vector3(0, 3, 0);
        var body = shot.AddComponent<Rigidbody>();
        // Without gravity and drag, the push is the one thing that can change the velocity along
        // Z.
        body.UseGravity = false;
        body.Drag = 0;
        shot.AddComponent<SphereCollider>().Radius = 0.1f;
        Mover.AddMover(shot, usePhysics: true, speed: 5, constant: constantly, owner: null, mask: 0);
        rooms.Frames(1);
        float first = body.Velocity.Z;
        rooms.Frames(10);
        Assert.True(first > 0);
        // Applied once: the speed stays what the first push gave.
        Assert.Equal(first, body.Velocity.Z, 3);
        // The constant push sets the speed to 5 whatever the mass. The other acts like a force of
        // 5 * 2 over one step, so the gain shrinks with mass.
        if (constantly) Assert.Equal(5, first, 3);
        else Assert.Equal(5 * 2 * World.Dt / body.Mass, first, 3);
    }
}
