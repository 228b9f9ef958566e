/*
 * Tests how a Door moves its mesh between ClosedPosition and OpenPosition, who may trigger it, and
 * how it blocks navigation. Rooms supplies the world, doors and walkers; manually triggered doors
 * are driven with Open and Close, the others by walkers entering and leaving their area. A
 * movement takes 0.5 s and spans 3 units, so runs of 0.7 s let it finish. IsOpen changes only when
 * a movement ends, and IsMoving tells whether one is under way.
 */
using System.Numerics;
using Platform.Navigation;
using Platform.Physics;
using Varnel;

namespace Framework.Tests.Level;

public sealed class DoorTests
{
    private const float Fps60 = 1f / 60f;
    private static readonly Vector3 At = new(0, 1.5f, 0);

    /// <summary>How far short of its end a movement may stop: the share of the 3-unit offset one 0.02 s frame covers.</summary>
    private const float FrameShare = 3 * World.Dt / 0.5f + 1e-4f;

    /// <summary>
    /// A movement may end up to one frame short of its target, so positions after a timed run are
    /// compared with this tolerance and not for equality.
    /// </summary>
    private static void NearEnd(Vector3 end, Door door) =>
        Assert.InRange(Vector3.Distance(end, door.DoorMesh!.Transform.Position), 0, FrameShare);

    /// <summary>
    /// At 60 frames per second the 0.5 s take about 30 frames. The uneven curve makes a linear
    /// movement fail the check halfway through.
    /// </summary>
    [Fact]
    public void OpeningFollowsTheCurveOverItsTimeAndEndsWithinAFrameOfTheFullOffset()
    {
        var rooms = new Rooms();
        var curve = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 0.8f), new Keyframe(1, 1));
        var door = rooms.Door(At, d =>
        {
            d.ManuallyTriggered = true;
            d.OpenCurve = curve;
        });
        rooms.Frames(1);
        var mesh = door.DoorMesh!.Transform;
        door.Open();
        int frames = 0;
        while (!door.IsOpen && frames < 100)
        {
            rooms.Engine.Run(1, Fps60);
            frames++;
            // Frame 12 is 0.2 s in, or 0.4 of the movement, so the mesh should be at 3 times the
            // curve's value at 0.4.
            if (frames == 12) Assert.Equal(3 * curve.Evaluate(12 * Fps60 / 0.5f), mesh.Position.X, 3);
        }
        Assert.InRange(frames, 30, 32);
        Assert.Equal(At + new Vector3(3, 0, 0), door.OpenPosition);
        Assert.InRange(Vector3.Distance(mesh.Position, door.OpenPosition), 0, 3 * Fps60 / 0.5f + 1e-4f);
        Assert.Equal(At.Y, mesh.Position.Y, 4);
    }

    /// <summary>
    /// A request to open during a closing is remembered, not dropped, and does not turn the door
    /// around midway.
    /// </summary>
    [Fact]
    public void OpeningDuringAClosingWaitsForItToEnd()
    {
        var rooms = new Rooms();
        var door = rooms.Door(At, d => d.ManuallyTriggered = true);
        door.Open();
        rooms.Run(0.7f);
        Assert.True(door.IsOpen);
        door.Close();
        rooms.Frames(5);
        door.Open();
        rooms.Frames(5);
        Assert.True(door.IsOpen && door.IsMoving, "still closing, marked open");
        // Ten frames, or 0.2 s, of the closing have passed. Another 0.4 s takes it past its end at
        // 0.5 s and about 0.1 s into the remembered opening, so the door is moving but no longer
        // marked open.
        rooms.Run(0.4f);
        Assert.False(door.IsOpen);
        Assert.True(door.IsMoving, "opening after the close");
        rooms.Run(0.6f);
        Assert.True(door.IsOpen);
        NearEnd(door.OpenPosition, door);
    }

    [Fact]
    public void AnUnlockedDoorOpensForOccupantsAndClosesWhenTheyLeave()
    {
        var rooms = new Rooms();
        var door = rooms.Door(At);
        var walker = rooms.Walker(new Vector3(0, 1, -8));
        // The stranger stands on a layer the door does not react to, so walking up to it must
        // neither open the door nor count as an occupant.
        var stranger = rooms.Walker(new Vector3(0, 1, -8), layer: 9);
        rooms.Frames(2);
        stranger.Transform.Position = new Vector3(0, 1, -1);
        rooms.Run(0.5f);
        Assert.False(door.IsOpen || door.IsMoving);
        walker.Transform.Position = new Vector3(0, 1, -1);
        rooms.Run(0.7f);
        Assert.True(door.IsOpen);
        Assert.Equal(1, door.Occupancy);
        rooms.Run(1);
        Assert.True(door.IsOpen && !door.IsMoving, "stays open while occupied");
        walker.Transform.Position = new Vector3(0, 1, -8);
        rooms.Run(0.7f);
        Assert.False(door.IsOpen);
        NearEnd(door.ClosedPosition, door);
    }

    /// <summary>
    /// Someone who enters while the door is locked is not counted. When that walker leaves after
    /// the unlocking, the count must stay at 0; at -1 the next visitor would only bring it back to
    /// 0 and the door would not work for them.
    /// </summary>
    [Fact]
    public void ALockedDoorIgnoresOccupantsAndWhoLeftUncountedCannotStrandIt()
    {
        var rooms = new Rooms();
        var door = rooms.Door(At, d => d.Locked = true);
        var walker = rooms.Walker(new Vector3(0, 1, -8));
        rooms.Frames(2);
        walker.Transform.Position = new Vector3(0, 1, -1);
        rooms.Run(1);
        Assert.False(door.IsOpen || door.IsMoving);
        Assert.Equal(0, door.Occupancy);

        door.Locked = false;
        walker.Transform.Position = new Vector3(0, 1, -8);
        rooms.Frames(2);
        Assert.Equal(0, door.Occupancy);
        walker.Transform.Position = new Vector3(0, 1, -1);
        rooms.Run(0.7f);
        Assert.True(door.IsOpen, "opens for the next visit");
        walker.Transform.Position = new Vector3(0, 1, -8);
        rooms.Run(0.7f);
        Assert.False(door.IsOpen, "and closes after it");
    }

    /// <summary>
    /// The 3-unit offset along X becomes +3 along Z at a yaw of 90 degrees. Turning it by the
    /// rotation itself would give -3, so the sign shows that the inverse is used.
    /// </summary>
    [Fact]
    public void TheDirectionIsTurnedByTheInverseOfTheDoorsRotation()
    {
        var rooms = new Rooms();
        var door = rooms.Door(At, d => d.ManuallyTriggered = true, yaw: 90);
        var offset = door.OpenPosition - door.ClosedPosition;
        Assert.Equal(0, offset.X, 4);
        Assert.Equal(3, offset.Z, 4);
        door.Open();
        rooms.Run(0.7f);
        NearEnd(At + new Vector3(0, 0, 3), door);
    }

    /// <summary>
    /// With a duration of 0 the mesh is at its end as soon as Open or Close returns, before any
    /// frame. IsOpen is checked only after some frames have run.
    /// </summary>
    [Fact]
    public void ADoorWithNoDurationGoesStraightToItsEnd()
    {
        var rooms = new Rooms();
        var door = rooms.Door(At, d =>
        {
            d.ManuallyTriggered = true;
            d.TotalTimeToUse = 0;
        });
        door.Open();
        Assert.Equal(door.OpenPosition, door.DoorMesh!.Transform.Position);
        rooms.Frames(3);
        Assert.True(door.IsOpen);
        door.Close();
        Assert.Equal(door.ClosedPosition, door.DoorMesh.Transform.Position);
    }

    [Fact]
    public void AClosedDoorBlocksPathsAndAnOpenOneDoesNot()
    {
        var rooms = new Rooms();
        // Each wall is 20 wide, so they cover X from -21.5 to -1.5 and from 1.5 to 21.5, leaving a
        // gap 3 units wide that the door fills.
        foreach (var x in new[] { -11.5f, 11.5f })
        {
            var wall = rooms.Engine.CreateObject("wall");
            wall.Transform.Position = new Vector3(x, 1.5f, 0);
            wall.Transform.LocalScale = new Vector3(20, 3, 0.5f);
            wall.AddComponent<BoxCollider>();
        }
        rooms.Navigation.MarkDirty();
        var door = rooms.Door(At, d => d.ManuallyTriggered = true, navObstacle: true);
        var path = new NavPath();
        var from = new Vector3(0, 0, -5);
        var to = new Vector3(0, 0, 5);
        rooms.Frames(1);
        Assert.False(rooms.Navigation.CalculatePath(from, to, path));
        door.Open();
        // At 0.3 s of 0.5 s the door is still on its way and must block; the path is free only
        // once the opening has finished.
        rooms.Run(0.3f);
        Assert.False(rooms.Navigation.CalculatePath(from, to, path), "blocked while opening");
        rooms.Run(0.4f);
        Assert.True(rooms.Navigation.CalculatePath(from, to, path));
        door.Close();
        // No frame runs after Close, so the path has to be blocked from the moment closing starts
        // and not when it ends.
        Assert.False(rooms.Navigation.CalculatePath(from, to, path));
    }
}
