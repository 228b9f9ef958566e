/*
 * Runs small simulated fights on a Battlefield and checks where the bodies end up. Each test
 * places walls, brains and a target or player, steps the world with Frames, and reads positions
 * after the steps. Limits are mostly checked after every frame, so a brief slip through a wall or
 * into another body fails even if it is later undone.
 */
using System.Numerics;
using Platform.Physics;
using Varnel;

namespace Framework.Tests.AI;

/// <summary>Who moves an enemy: its agent keeps it on the surface, its body keeps it out of others and takes blasts.</summary>
public sealed class BodyTests
{
    [Fact]
    public void BlastsPushABrainButNeverThroughTheWallBehindIt()
    {
        var field = new Battlefield();
        var brain = field.Brain("grunt", new Vector3(0, 0, 2));
        field.Block("wall", new Vector3(0, 1.5f, 3.25f), new Vector3(8, 3, 0.5f));
        // Lets the brain settle first, so the start position does not include any initial
        // movement.
        field.Frames(4);
        var start = brain.Transform.Position;

        var body = brain.GetComponent<Rigidbody>()!;
        // The blast sits one unit behind the brain on the -Z side, so it pushes toward the wall.
        body.AddExplosionForce(2000, start - new Vector3(0, 0, 1), 4);
        field.Frames(10);
        float pushed = brain.Transform.Position.Z - start.Z;
        Assert.True(pushed > 0.05f, $"pushed {pushed}");
        Assert.True(pushed < 1f, $"pushed {pushed}: heavy damping lets blasts only nudge");

        for (int i = 0; i < 100; i++)
        {
            // Centred afresh on the brain's current position, so every one of these tenfold blasts
            // hits from the same distance.
            body.AddExplosionForce(20000, brain.Transform.Position - new Vector3(0, 0, 1), 4);
            field.Frames(1);
            // The wall's near face is at 3.25 - 0.25 = 3. A capsule of radius 0.45 touches it at
            // 2.55, so the limit of 2.7 allows 0.15 of sinking in.
            Assert.True(brain.Transform.Position.Z < 3f - 0.3f, $"at {brain.Transform.Position}");
        }
        field.Frames(20);
        Assert.True(field.Navigation.IsWalkable(brain.Transform.Position), "back on the surface");
    }

    [Fact]
    public void AClosedDoorStopsAChaseThatTheOpenDoorLetsThrough()
    {
        var field = new Battlefield();
        // The walls cover x from -15 to -2 and from 2 to 15, and the door fills the 4 between, so
        // the 30-wide floor offers no way round.
        field.Block("wall west", new Vector3(-8.5f, 1.5f, 0), new Vector3(13, 3, 0.5f));
        field.Block("wall east", new Vector3(8.5f, 1.5f, 0), new Vector3(13, 3, 0.5f));
        var door = field.Block("door", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 0.5f), navObstacle: true);
        var brain = field.Brain("grunt", new Vector3(0, 0, -6), b => b.ProvokeDelay = 0, weapons: Battlefield.Blade());
        var foe = field.Target("foe", new Vector3(0, 0, 5));
        // Hurt after the first decision step (which never scans, so it would find no target and calm down).
        field.Frames(4);
        // No damage is dealt; naming the foe as the attacker is what provokes the brain.
        brain.ThisSubject!.DoDamage(0, 0, foe);
        for (int i = 0; i < 300; i++)
        {
            field.Frames(1);
            // The door's near face is at z = -0.25, so a touching body stands at -0.7.
            Assert.True(brain.Transform.Position.Z < -0.5f, $"at {brain.Transform.Position}");
        }
        Assert.Equal(Intellect.Mood.Combat, brain.MyMood);

        door.SetActive(false);
        field.Frames(200);
        Assert.True(brain.Transform.Position.Z > 2, $"at {brain.Transform.Position}");
    }

    [Fact]
    public void BrainsKeepOutOfThePlayerAndOfEachOther()
    {
        var field = new Battlefield();
        var player = field.Player(new Vector3(0, 0, 0));
        var brains = new List<Intellect>();
        for (int i = 0; i < 4; i++)
        {
            brains.Add(field.Brain("grunt" + i, new Vector3(-6 + i * 4, 0, 8), b =>
            {
                b.ProvokeDelay = 0;
                b.FieldOfView = 360;
            }, yaw: 180, weapons: Battlefield.Blade(range: 0.5f)));
        }
        float closestToPlayer = float.MaxValue, closestPair = float.MaxValue;
        for (int frame = 0; frame < 300; frame++)
        {
            field.Frames(1);
            foreach (var b in brains)
            {
                closestToPlayer = MathF.Min(closestToPlayer, Flat(b.Transform.Position - player.Transform.Position));
                foreach (var other in brains)
                {
                    if (other != b) closestPair = MathF.Min(closestPair, Flat(b.Transform.Position - other.Transform.Position));
                }
            }
        }
        // Two capsules of radius 0.45 touch at 0.9; the solver lets them sink in by a step's move at most.
        Assert.All(brains, b => Assert.Equal(Intellect.Mood.Combat, b.MyMood));
        // Against a touching distance of 0.9, this allows 0.15 of overlap with the player, and the
        // next check 0.3 between two brains.
        Assert.True(closestToPlayer > 0.75f, $"closest to the player {closestToPlayer}");
        Assert.True(closestPair > 0.6f, $"closest pair {closestPair}");
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
