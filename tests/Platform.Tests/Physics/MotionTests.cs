/*
 * Checks how bodies move: forces and drag, fast shots against thin targets, characters moved by
 * MovePosition, resting and kinematic bodies, and equal results with and without worker threads.
 * Tests set up a PhysicsScene, run it in fixed steps of 0.02 and compare positions, velocities and
 * the contacts kept by a ContactRecorder. Character and Walker work as a pair: the first returns a
 * capsule already settled on the floor, the second asks for a move at each physics step. Many
 * expected values follow from the step length, such as 0.8 units a step for a shot at speed 40.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

public sealed class MotionTests
{
    /// <summary>
    /// With a push of 10, a mass of 2 and a step of 0.02: Force gives 10 / 2 * 0.02 = 0.1,
    /// Acceleration leaves out the mass for 0.2, Impulse leaves out the time for 5, and
    /// VelocityChange leaves out both for 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void EachForceModeChangesVelocityOnceAtTheNextStep(ForceMode mode, float expectedSpeed)
    {
        var scene = new PhysicsScene();
        var ball = scene.Sphere("ball", Vector3.Zero, 0.5f);
        var rb = PhysicsScene.Body(ball, mass: 2, gravity: false);
        rb.AngularDrag = 0;

        rb.AddForce(new Vector3(10, 0, 0), mode);
        // A force is held back until the step, so reading the velocity straight after AddForce
        // still gives the old value.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        scene.Run(1);
        CollisionTests.AssertNear(new Vector3(expectedSpeed, 0, 0), rb.Velocity, 1e-4f);
        scene.Run(3);
        // Three more steps add nothing, so the push was used up by the first one.
        CollisionTests.AssertNear(new Vector3(expectedSpeed, 0, 0), rb.Velocity, 1e-4f);
        // Four full steps of travel: the new velocity already moves the body in the step that
        // applies the force.
        Assert.Equal(expectedSpeed * 4 * PhysicsScene.Step, ball.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void DragSlowsABodyAtItsPerSecondRate()
    {
        var scene = new PhysicsScene();
        var rb = PhysicsScene.Body(scene.Sphere("ball", Vector3.Zero, 0.5f), gravity: false);
        rb.Drag = 2;
        rb.Velocity = new Vector3(4, 0, 0);
        scene.Run(1);
        // The drag divides the velocity: 4 / 1.04 = 3.8462. Multiplying by 1 - 0.04 would give
        // 3.84, which the tolerance tells apart.
        Assert.Equal(4f / (1 + 2 * PhysicsScene.Step), rb.Velocity.X, 1e-4f);
    }

    [Fact]
    public void AVelocityWrittenByCodeIsUsedByTheNextStep()
    {
        var scene = new PhysicsScene();
        var ball = scene.Sphere("ball", Vector3.Zero, 0.5f);
        var rb = PhysicsScene.Body(ball, gravity: false);
        // The idle steps come first so that the write below has to move a body that has been at
        // rest for a while.
        scene.Run(60);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);

        rb.Velocity = new Vector3(0, 0, 3);
        scene.Run(50);
        // Speed 3 over 50 steps of 0.02 is 3 units; after the velocity is zeroed the body must
        // stay there without drifting on.
        Assert.Equal(3f, ball.Transform.Position.Z, 1e-3f);
        rb.Velocity = Vector3.Zero;
        scene.Run(10);
        Assert.Equal(3f, ball.Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void AnExplosionPushesEveryBodyInRangeAwayFromItsCentre()
    {
        var scene = new PhysicsScene();
        var centre = new Vector3(0, 0, 0);
        var near = PhysicsScene.Body(scene.Sphere("near", new Vector3(1.5f, 0, 0), 0.5f), gravity: false);
        var diagonal = PhysicsScene.Body(scene.Sphere("diagonal", new Vector3(-2, 0, 2), 0.5f), gravity: false);
        var far = PhysicsScene.Body(scene.Sphere("far", new Vector3(0, 0, -3.5f), 0.5f), gravity: false);
        var outside = PhysicsScene.Body(scene.Sphere("outside", new Vector3(0, 6, 0), 0.5f), gravity: false);

        foreach (var rb in new[] { near, diagonal, far, outside }) rb.AddExplosionForce(50, centre, 4, 0, ForceMode.Impulse);
        scene.Run(1);

        CollisionTests.AssertNear(Vector3.UnitX, Vector3.Normalize(near.Velocity), 1e-3f);
        CollisionTests.AssertNear(Vector3.Normalize(new Vector3(-1, 0, 1)), Vector3.Normalize(diagonal.Velocity), 1e-3f);
        CollisionTests.AssertNear(-Vector3.UnitZ, Vector3.Normalize(far.Velocity), 1e-3f);
        // Strength falls off with the distance to the body's closest point: 1 at the near ball, 3 at the far one.
        Assert.Equal(50f * (1 - 1f / 4), near.Velocity.Length(), 1e-2f);
        Assert.Equal(50f * (1 - 3f / 4), far.Velocity.Length(), 1e-2f);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void AnOffCentrePushSpinsAndTheUpwardsModifierLifts()
    {
        var scene = new PhysicsScene();
        var crate = scene.Box("crate", new Vector3(0, 0, 2), new Vector3(2, 1, 1));
        var rb = PhysicsScene.Body(crate, gravity: false);
        // The crate's nearest point to the centre is (0.8, 0, 1.5), which is 0.8 to the side of
        // its middle, so a push along z there also turns it about the vertical axis.
        rb.AddExplosionForce(10, new Vector3(0.8f, 0, 0), 5, 1, ForceMode.Impulse);
        scene.Run(1);
        Assert.True(rb.Velocity.Z > 0 && rb.Velocity.Y > 0, $"pushed away and lifted, got {rb.Velocity}");
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.1f, $"the push hits off the centre of mass, got {rb.AngularVelocity}");
    }

    /// <summary>
    /// The starts shift where in its step the shot arrives. From 0.6 it would stand at 4.6 and then
    /// at 5.4, while it overlaps the wall only between 4.8 and 5.2, so a check at the end positions
    /// alone would miss it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.37f)]
    [InlineData(0.6f)]
    public void AFastSmallProjectileDoesNotPassThroughAThinWall(float start)
    {
        var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(5, 0, 0), new Vector3(0.2f, 4, 4));
        var shot = scene.Sphere("shot", new Vector3(start, 0, 0), 0.1f);
        PhysicsScene.Body(shot, gravity: false).Velocity = new Vector3(40, 0, 0);
        var log = PhysicsScene.Record<ContactRecorder>(shot);

        scene.Run(25);

        // The wall's near face is at 4.9, so the shot's centre may not even enter the wall.
        Assert.True(shot.Transform.Position.X < 4.9f, $"the shot ended at {shot.Transform.Position}");
        Assert.Same(wall, Assert.Single(log.Collisions).Collider);
    }

    /// <summary>
    /// A shot fired from far off crosses open ground before it reaches a standing or walking figure (a 0.8 m capsule,
    /// one step of the shot's travel wide): it must still be stopped by the figure, wherever in its step it arrives
    /// and whichever way the figure walks across its path.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.55f, 0f)]
    [InlineData(0f, 1.5f)]
    [InlineData(0.2f, 2.2f)]
    [InlineData(0.45f, 2.6f)]
    [InlineData(0.7f, 3f)]
    [InlineData(0.1f, -3f)]
    [InlineData(0.3f, 4.5f)]
    [InlineData(0.6f, -5f)]
    public void AFastShotFromAfarDoesNotPassThroughAFigure(float start, float lateral)
    {
        var scene = new PhysicsScene();
        var figure = scene.Engine.CreateObject("figure");
        figure.Transform.Position = new Vector3(12, 0, lateral);
        var capsule = figure.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // The walking speed set below brings the figure to z = 0 just as the shot would reach x =
        // 12. With start 0 and lateral 1.5 the shot needs 12 / 40 = 0.3 s, and a speed of 5 covers
        // the 1.5 in that time.
        var walk = PhysicsScene.Body(capsule, mass: 70, gravity: false);
        walk.FreezeRotation = true;
        // Timed to be on the shot's line as the shot arrives, up to 0.2 m a step: several times the slack of a
        // shot's reach, yet slow enough for the figure itself not to be swept.
        walk.Velocity = new Vector3(0, 0, -lateral * 40 / (12 - start));
        var shot = scene.Sphere("shot", new Vector3(start, 0, 0), 0.07f);
        PhysicsScene.Body(shot, mass: 0.2f, gravity: false).Velocity = new Vector3(40, 0, 0);
        var log = PhysicsScene.Record<ContactRecorder>(shot);

        scene.Run(25);

        // Bounds the shot by the figure's axis, so one that sinks in and comes out at the back
        // fails even if a contact was recorded.
        Assert.True(shot.Transform.Position.X < 12, $"the shot ended at {shot.Transform.Position}, the figure at {figure.Transform.Position}");
        Assert.Same(capsule, Assert.Single(log.Collisions).Collider);
    }

    /// <summary>
    /// A shot that only grazes a figure's side or the rounded top of its capsule, or a wall's edge, touches it there
    /// (and glances off) and reports the point it touched; one that passes a hair further off flies on untouched.
    /// </summary>
    [Theory]
    [InlineData("figure", 0f, 0.45f, true)]
    [InlineData("figure", 0f, -0.46f, true)]
    [InlineData("figure", 0f, 0.49f, false)]
    [InlineData("figure", 0.95f, 0f, true)]
    [InlineData("figure", 1f, 0f, false)]
    [InlineData("wall", 0f, 2.08f, true)]
    [InlineData("wall", 0f, 2.12f, false)]
    public void AShotGrazingAnEdgeHitsItAndOneJustPastMisses(string target, float height, float lateral, bool hits)
    {
        var scene = new PhysicsScene();
        Collider struck;
        if (target == "figure")
        {
            var figure = scene.Engine.CreateObject("figure");
            figure.Transform.Position = new Vector3(12, 0, 0);
            var capsule = figure.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            PhysicsScene.Body(capsule, mass: 70, gravity: false).FreezeRotation = true;
            struck = capsule;
        }
        else
        {
            struck = scene.Box("wall", new Vector3(12, 0, 0), new Vector3(0.2f, 4, 4));
        }
        float radius = target == "figure" ? 0.07f : 0.1f;
        var shot = scene.Sphere("shot", new Vector3(0.3f, height, lateral), radius);
        PhysicsScene.Body(shot, mass: 0.2f, gravity: false).Velocity = new Vector3(40, 0, 0);
        var log = PhysicsScene.Record<ContactRecorder>(shot);

        scene.Run(25);

        if (!hits)
        {
            Assert.Empty(log.Collisions);
            // A free flight covers 25 * 0.8 = 20 units, so a shot that missed must be well past
            // the target at 12.
            Assert.True(shot.Transform.Position.X > 13, $"the shot ended at {shot.Transform.Position}");
            return;
        }
        var hit = Assert.Single(log.Collisions);
        Assert.Same(struck, hit.Collider);
        // The target pushes the shot outward, so a glancing hit shows as a growing sideways offset
        // or height. A shot that reported a contact but flew straight on would fail.
        Assert.True(MathF.Abs(shot.Transform.Position.Z) > MathF.Abs(lateral) || shot.Transform.Position.Y > height,
            $"the shot ended at {shot.Transform.Position}: it did not glance off");
        // The reported point lies on the struck surface, on the shot's side.
        float fromSurface = target == "wall" ? MathF.Abs(hit.Point.X - 11.9f)
            : height > 0.9f ? Vector3.Distance(hit.Point, new Vector3(12, 0.5f, 0)) - 0.4f
            : Vector2.Distance(new Vector2(hit.Point.X, hit.Point.Z), new Vector2(12, 0)) - 0.4f;
        // The distance is taken from the part that was struck: the wall's front face at 12 - 0.1 =
        // 11.9, the capsule's upper cap, a sphere of radius 0.4 centred at height 0.9 - 0.4 = 0.5,
        // or its upright side, where height does not matter.
        Assert.True(MathF.Abs(fromSurface) < 0.03f, $"the contact point {hit.Point} is off the surface by {fromSurface}");
    }

    /// <summary>
    /// A shot flying into a corner of two thin walls glances off the first and runs along it into the second within
    /// the same step: it must stop at the second wall, not slip through it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(0.3f)]
    [InlineData(0.4f)]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(0.7f)]
    public void AShotIntoACornerOfThinWallsStaysInside(float start)
    {
        var scene = new PhysicsScene();
        scene.Box("side", new Vector3(5, 0, 0.8f), new Vector3(10, 4, 0.2f));
        scene.Box("end", new Vector3(10.1f, 0, 0), new Vector3(0.2f, 4, 4));
        var shot = scene.Sphere("shot", new Vector3(start, 0, -1f), 0.1f);
        // On this line z rises by 1 for 6 in x. From z = -1 the shot touches the side wall at z =
        // 0.6, after 9.6 in x, and the end wall at x = 9.9. Starting at 0 it has 0.3 left between
        // the two, less than one step; starting at 0.3 it meets both at once.
        var direction = Vector3.Normalize(new Vector3(6, 0, 1));
        PhysicsScene.Body(shot, gravity: false).Velocity = direction * 40;

        scene.Run(25);

        var at = shot.Transform.Position;
        // The inner faces are at x = 10 and z = 0.7, so the shot's centre has to stay in front of
        // both.
        Assert.True(at.X < 10 && at.Z < 0.7f, $"the shot ended at {at}");
    }

    [Fact]
    public void TwoFastShotsFiredAtEachOtherMeet()
    {
        var scene = new PhysicsScene();
        var left = scene.Sphere("left", new Vector3(0, 0, 0), 0.1f);
        var right = scene.Sphere("right", new Vector3(6.2f, 0, 0), 0.1f);
        // They close in by 1.6 a step. After three steps they stand at 2.4 and 3.8, and after four
        // they would be at 3.2 and 3.0, having already swapped sides, so the meeting has to be
        // found within the step.
        PhysicsScene.Body(left, gravity: false).Velocity = new Vector3(40, 0, 0);
        PhysicsScene.Body(right, gravity: false).Velocity = new Vector3(-40, 0, 0);
        var log = PhysicsScene.Record<ContactRecorder>(left);

        scene.Run(10);

        Assert.True(left.Transform.Position.X < right.Transform.Position.X, $"they passed: {left.Transform.Position} and {right.Transform.Position}");
        Assert.Same(right, Assert.Single(log.Collisions).Collider);
    }

    private sealed class Walker : Component
    {
        public Vector3 PerStep;

        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<Rigidbody>()!;
            // The target is measured from where the body is now, so a move that a wall held back
            // is not added to the next one.
            rb.MovePosition(rb.Transform.Position + PerStep);
        }
    }

    private static (PhysicsScene Scene, CapsuleCollider Body, Rigidbody Rb) Character()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        var obj = scene.Engine.CreateObject("character");
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2;
        // Lifts the capsule by half its height, so the object's position is at its feet and starts
        // level with the floor's top.
        capsule.Center = new Vector3(0, 1, 0);
        var rb = obj.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        // Lets the body settle, so that the tests measure their moves from a resting height.
        scene.Run(10);
        return (scene, capsule, rb);
    }

    [Fact]
    public void MovePositionCarriesACharacterAlongTheFloorByTheRequestedSteps()
    {
        var (scene, body, rb) = Character();
        var start = body.Transform.Position;
        body.SceneObject.AddComponent<Walker>().PerStep = new Vector3(0.05f, 0, 0);

        scene.Run(40);

        // Forty steps of 0.05 are 2 units, with a little allowed for friction and contact.
        Assert.Equal(start.X + 2f, body.Transform.Position.X, 0.05f);
        Assert.Equal(start.Y, body.Transform.Position.Y, 0.02f);
        Assert.True(rb.Velocity.Length() < 0.5f, $"a moved character does not keep the move as velocity, got {rb.Velocity}");
    }

    [Theory]
    [InlineData(0.05f, 0.06f)]
    [InlineData(0.15f, 0.03f)]
    [InlineData(0.3f, 0.03f)]
    public void ACharacterDrivenIntoAWallByMovePositionStopsAtIt(float perStep, float sinksAtMost)
    {
        var (scene, body, rb) = Character();
        var wall = scene.Box("wall", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 4));
        body.SceneObject.AddComponent<Walker>().PerStep = new Vector3(perStep, 0, 0);
        var log = PhysicsScene.Record<ContactRecorder>(body);
        // The wall's near face less the capsule's radius: the body's x at which the two just
        // touch, 2.5.
        const float touching = 2.9f - 0.4f;
        float furthest = 0;

        for (int i = 0; i < 150; i++)
        {
            scene.Run(1);
            // The peak is tracked after each step because a body that sinks in and is pushed out
            // again would look fine at the end.
            furthest = MathF.Max(furthest, body.Transform.Position.X);
        }

        Assert.True(furthest < touching + sinksAtMost, $"the character reached x = {furthest}");
        Assert.Equal(touching, body.Transform.Position.X, 0.02f);
        Assert.Contains(log.Collisions, c => c.Collider == wall);
        Assert.True(MathF.Abs(rb.Velocity.X) < 0.5f, $"no velocity builds up against the wall, got {rb.Velocity}");
    }

    [Fact]
    public void ACharacterMovedAtASlantIntoAWallSlidesAlongItAtTheMovesPaceWithoutGlidingBackFromIt()
    {
        var (scene, body, rb) = Character();
        // The near face is at 1.4, so the capsule touches it at x = 1, after about 20 steps. The
        // first 40 steps thus end with the character already sliding, and the wall is long enough
        // for it not to run off the end.
        scene.Box("wall", new Vector3(1.5f, 1, 0), new Vector3(0.2f, 2, 40));
        body.SceneObject.AddComponent<Walker>().PerStep = new Vector3(0.05f, 0, 0.05f);
        scene.Run(40);
        float z = body.Transform.Position.Z;

        scene.Run(40);

        // Along the wall it goes at most at the move's pace of 0.05 a step (the wall's friction takes a little);
        // nothing pushes it back from the wall or along it.
        Assert.InRange(body.Transform.Position.Z - z, 1.2f, 2.05f);
        // Height is left out, so that a small settling movement on the floor does not count as
        // gliding.
        Assert.True(new Vector2(rb.Velocity.X, rb.Velocity.Z).Length() < 0.5f, $"the character glides at {rb.Velocity}");
    }

    [Fact]
    public void NothingMovesThatShouldStayStill()
    {
        var scene = new PhysicsScene();
        var floor = scene.Floor();
        var crate = scene.Box("crate", new Vector3(0.3f, 0.5f, -1), Vector3.One);
        PhysicsScene.Body(crate);
        var ball = scene.Sphere("ball", new Vector3(-2, 0.5f, 1), 0.5f);
        PhysicsScene.Body(ball);
        var platform = scene.Box("platform", new Vector3(4, 2, 0), new Vector3(2, 0.2f, 2));
        PhysicsScene.Body(platform).IsKinematic = true;
        var pillar = scene.Box("pillar", new Vector3(-4, 1, 3), new Vector3(0.5f, 2, 0.5f));
        pillar.Transform.EulerAngles = new Vector3(0, 30, 0);
        // Kept as the stored rotation and compared exactly below, so converting it to another form
        // and back would show as a difference.
        var pillarRotation = pillar.Transform.Rotation;

        scene.Run(50);
        // The dynamic bodies may settle for 50 steps; what counts is that the next 500, or 10
        // seconds, do not make them creep.
        var crateAt = crate.Transform.Position;
        var ballAt = ball.Transform.Position;
        scene.Run(500);

        CollisionTests.AssertNear(crateAt, crate.Transform.Position, 1e-3f);
        CollisionTests.AssertNear(ballAt, ball.Transform.Position, 1e-3f);
        Assert.Equal(0.5f, crateAt.Y, 0.02f);
        Assert.Equal(new Vector3(0, -0.5f, 0), floor.Transform.Position);
        // The platform has gravity and nothing beneath it, so being kinematic is what holds it up.
        // Bodies not moved by the simulation are compared without a tolerance.
        Assert.Equal(new Vector3(4, 2, 0), platform.Transform.Position);
        Assert.Equal(new Vector3(-4, 1, 3), pillar.Transform.Position);
        Assert.Equal(pillarRotation, pillar.Transform.Rotation);
    }

    [Fact]
    public void AKinematicBodyTurnedByItsTransformSweepsItsShape()
    {
        var scene = new PhysicsScene();
        var arm = scene.Box("arm", Vector3.Zero, new Vector3(4, 0.5f, 0.5f));
        PhysicsScene.Body(arm).IsKinematic = true;
        // The ball is 1.53 from the arm's centre, within its half length of 2, and near the z
        // axis, toward which the arm turns from the x axis.
        var ball = scene.Sphere("ball", new Vector3(0.3f, 0, 1.5f), 0.25f);
        PhysicsScene.Body(ball, gravity: false);
        var log = PhysicsScene.Record<ContactRecorder>(ball);

        for (int i = 0; i < 30; i++)
        {
            arm.Transform.Rotate(new Vector3(0, -3, 0));
            scene.Run(1);
        }

        // Thirty turns of 3 degrees make 90, and hitting the ball must not change that. The angle
        // between the rotations is compared because many small turns gather rounding.
        Assert.True(MathX.Angle(MathX.Euler(0, -90, 0), arm.Transform.Rotation) < 0.01f);
        Assert.Same(arm, Assert.Single(log.Collisions).Collider);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Length() > 0.1f);
    }

    [Fact]
    public void AVolleySweptOnWorkerThreadsStopsWhereOneSweptOnOneThreadDoes()
    {
        // Enough shots that the bodies sweeping themselves are looked after on several threads, each with at most one
        // shape within reach: a thin wall, or a figure standing in front of it.
        static (Vector3[] Poses, int Hits) Volley(bool multiThreaded)
        {
            var scene = new PhysicsScene();
            scene.World.MultiThreaded = multiThreaded;
            // Keeps the shots on layer 11 from hitting each other, so each one's flight depends on
            // the figures and the wall alone.
            scene.World.IgnoreLayerCollision(11, 11);
            var wall = scene.Box("wall", new Vector3(0, 1, 6), new Vector3(80, 2, 0.2f));
            var log = PhysicsScene.Record<ContactRecorder>(wall);
            for (int i = 0; i < 10; i++)
            {
                var figure = scene.Sphere("figure " + i, new Vector3(-27 + i * 6, 1, 4), 0.4f, layer: 10);
                PhysicsScene.Body(figure, mass: 70, gravity: false);
            }
            var shots = new List<Transform>();
            for (int i = 0; i < 120; i++)
            {
                var shot = scene.Sphere("shot " + i, new Vector3(-30 + i * 0.5f, 1, 0), 0.07f, layer: 11);
                var rb = PhysicsScene.Body(shot, mass: 0.2f, gravity: false);
                rb.ContinuousCollision = true;
                // The sideways speed runs from -3 to 3 as i grows, so the shots do not all fly
                // alike. Fifteen steps cover 12 units forward, twice the way to the wall.
                rb.Velocity = new Vector3(i % 7 - 3, 0, 40);
                shots.Add(shot.Transform);
            }
            scene.Run(15);
            return (shots.Select(t => t.Position).ToArray(), log.Collisions.Count);
        }

        var single = Volley(false);
        var multi = Volley(true);
        // Compared exactly: the order in which threads finish may not change even the last digit.
        Assert.Equal(single.Poses, multi.Poses);
        Assert.Equal(single.Hits, multi.Hits);
        // Guards against two runs that agree because hardly a shot reached the wall.
        Assert.True(single.Hits > 60, $"{single.Hits} shots hit the wall");
        Assert.All(single.Poses, p => Assert.True(p.Z < 6, $"a shot passed the wall: {p}"));
    }

    [Fact]
    public void MultithreadedStepsGiveTheSameResultAsSingleThreadedOnes()
    {
        static Vector3[] Simulate(bool multiThreaded)
        {
            var scene = new PhysicsScene();
            scene.World.MultiThreaded = multiThreaded;
            scene.Floor();
            var bodies = new List<Transform>();
            for (int i = 0; i < 24; i++)
            {
                // The division is done in whole numbers first, making layers of four boxes: i = 7
                // gives x = 2.7, y = 1 + 1 * 1.1 = 2.1 and z = 0.3. The turns below make the boxes
                // tumble against one another, so small differences would grow.
                var box = scene.Box($"box {i}", new Vector3(i % 4 * 0.9f, 1 + i / 4 * 1.1f, i % 3 * 0.3f), new Vector3(0.8f));
                box.Transform.EulerAngles = new Vector3(i * 7, i * 13, 0);
                PhysicsScene.Body(box);
                bodies.Add(box.Transform);
            }
            scene.Run(120);
            return bodies.Select(t => t.Position).ToArray();
        }

        var single = Simulate(false);
        Assert.Equal(single, Simulate(true));
        // A second run on one thread shows that the result repeats at all, without which the
        // comparison above would mean little.
        Assert.Equal(single, Simulate(false));
        // The lowest boxes start at height 1, so a box below that shows that the pile really fell.
        Assert.Contains(single, p => p.Y < 1);
    }
}
