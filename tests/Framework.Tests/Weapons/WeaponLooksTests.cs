/*
 * Tests of three visual components (a laser sight, a smoke trail and a random quip text), run
 * headless in a World. The laser and smoke tests start from a builder that assembles the objects
 * and returns the parts to check; the test then adjusts the scene, runs a few frames and reads the
 * result. Nothing updates until Frames is called, so settings made before it are in place for the
 * first update.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.UI;
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class WeaponLooksTests
{
    /// <summary>
    /// The gun stays at the origin, so the beam runs along +Z from zero. The mask goes on the
    /// projectile template that the weapon fires, not on the laser, which has to find it through
    /// the weapon on the muzzle's parent.
    /// </summary>
    private static (World World, LaserSight Laser, LineRenderer Line) Laser(int projectileMask)
    {
        var world = new World(floatingText: false);
        PhysicsWorld.Install(world.Engine);
        var shot = Arena.RayShot();
        shot.GetComponent<Projectile>()!.Mask = projectileMask;
        var gun = world.Engine.CreateObject("gun");
        var weapon = new Weapon();
        weapon.ResetToDefaults();
        weapon.Stats.FiresProjectile = shot;
        gun.Attach(weapon);
        var muzzle = world.Engine.CreateObject("muzzle");
        muzzle.Transform.SetParent(gun.Transform, false);
        var line = muzzle.AddComponent<LineRenderer>();
        var laser = muzzle.AddComponent<LaserSight>();
        laser.OriginObject = muzzle;
        return (world, laser, line);
    }

    private static SceneObject Block(World world, Vector3 at, int layer)
    {
        var block = world.Engine.CreateObject("block");
        block.Layer = layer;
        block.Transform.Position = at;
        block.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        return block;
    }

    [Fact]
    public void TheLaserEndsOnTheFirstObjectItsProjectilesWouldHit()
    {
        // 1 << 0 selects layer 0 alone.
        var (world, laser, line) = Laser(1 << 0);
        world.Frames(2);
        // With nothing to hit, the beam runs its full 50 units.
        Assert.Equal(new Vector3(0, 0, 50), line.End);

        Block(world, new Vector3(0, 0, 3), layer: 10);
        Block(world, new Vector3(0, 0, 8), layer: 0);
        // Blocks are 2 units wide, so the one centred at 8 has its near face at 7. Had the mask
        // been ignored, the beam would stop at 2, the near face of the block at 3.
        world.Frames(2);
        // The layer-10 block (the wielder's own layer, say) is not in the projectile's mask; the wall 7 units away is.
        Assert.Equal(7f, laser.EndPoint.Z, 3);
        Assert.Equal((Vector3.Zero, laser.EndPoint), (line.Start, line.End));
    }

    [Fact]
    public void ALaserOnAMeleeWeaponSaysSoAndKeepsAnEmptyMask()
    {
        // The projectile mask covers every layer, so a beam that used it would stop at 7; reaching
        // 50 below shows the block was passed through.
        var (world, laser, _) = Laser(~0);
        laser.SceneObject.Transform.Parent!.SceneObject.GetComponent<Weapon>()!.Stats.WeaponType = WeaponType.Melee;
        Block(world, new Vector3(0, 0, 8), layer: 0);
        world.Frames(2);
        Assert.True(world.Log.Contains(LogLevel.Error, "Cannot use Laser Sight script on Melee Weapons!"));
        Assert.Equal(50f, laser.EndPoint.Z, 3);
    }

    /// <summary>
    /// With zero start speed and only this one burst, any velocity comes from the trail. The
    /// 10-second lifetime outlasts the few frames a test runs, so the count stays at ten.
    /// </summary>
    private static (World World, ParticleEmitter Emitter, SmokeTrail Trail) Smoke(Vector3 sanity)
    {
        var world = new World(floatingText: false);
        var obj = world.Engine.CreateObject("smoke");
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.PlayOnAwake = false;
        emitter.StartSpeed = 0;
        emitter.StartLifetime = 10;
        emitter.ConeAngle = 0;
        var trail = obj.AddComponent<SmokeTrail>();
        trail.Curve = new Curve(new Keyframe(0, 2), new Keyframe(1, 4));
        trail.Sanity = sanity;
        emitter.Emit(10);
        return (world, emitter, trail);
    }

    [Fact]
    public void SmokeStirsEveryLiveParticleAndTheFirstByTheCurveAtZero()
    {
        var (world, emitter, _) = Smoke(new Vector3(2, 4, 8));
        // Copied out before the frame runs, to compare with the velocities after it.
        var before = emitter.Particles.ToArray().Select(p => p.Velocity).ToArray();
        world.Frames(1);
        var after = emitter.Particles.ToArray();
        Assert.Equal(10, after.Length);
        Assert.All(Enumerable.Range(0, 10), i => Assert.NotEqual(before[i], after[i].Velocity));
        var first = after[0].Velocity - before[0];
        // The curve is 2 at time 0 and is divided by each Sanity component: 2/2 = 1, 2/4 = 0.5,
        // 2/8 = 0.25.
        Assert.Equal(new Vector3(1, 0.5f, 0.25f), first);
    }

    [Fact]
    public void AZeroDivisorIsReportedOnceAndLeavesItsAxisStill()
    {
        var (world, emitter, _) = Smoke(new Vector3(2, 0, 2));
        world.Frames(5);
        // Five frames ran with the bad divisor, yet one message is logged.
        Assert.Equal(1, world.Log.Count(LogLevel.Error));
        Assert.True(world.Log.Contains(LogLevel.Error, "SmokeTrail cannot process zero or negative values. Use a positive number."));
        foreach (var p in emitter.Particles)
        {
            Assert.True(float.IsFinite(p.Velocity.X) && float.IsFinite(p.Velocity.Z));
            Assert.Equal(0, p.Velocity.Y);
        }
    }

    [Fact]
    public void DefeatLinesComeInEveryPairWordForWord()
    {
        var world = new World();
        var pairs = new HashSet<(string, string)>();
        // 400 draws over 36 pairs average about 11 per pair, enough for each pair to be expected
        // at least once.
        for (int i = 0; i < 400; i++)
        {
            var obj = world.Engine.CreateObject("quip");
            var upper = obj.AddComponent<UiText>();
            var lower = world.Engine.CreateObject("lower").AddComponent<UiText>();
            obj.Attach(new RandomText { UpperText = upper, LowerText = lower });
            world.Frames(1);
            pairs.Add((upper.Text, lower.Text));
        }
        Assert.Equal(36, pairs.Count);
        Assert.Contains(("you area leaking red fluids.", "perhaps lower the difficult level."), pairs);
        Assert.Contains(("there is no cow level.", "dysentery strikes again."), pairs);
    }
}
