/*
 * Fires rays, piercing beams and flying bodies in a small physics world and checks the damage, the
 * shooter's statistics, the impact effects, the trail and the end of a shot's life. Gallery holds
 * the world and the shooter and builds targets, walls and templates; a test configures a template,
 * hands it to Fire and reads the results. Rays and beams have struck by the time Fire returns,
 * while a Standard shot needs further frames to arrive. Subjects start with 99 health, so 89 means
 * one hit of 10.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using TestSupport;
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class ProjectileTests
{
    private sealed class Gallery
    {
        public Gallery()
        {
            World = new World(floatingText: false);
            PhysicsWorld.Install(World.Engine);
            Shooter = World.MakeSubject("shooter", team: 0);
            // The shooter stands one unit behind z = 0, from where the tests usually fire. Its
            // collider is what Fire hands to the shot as the owner's.
            Shooter.Transform.Position = new Vector3(0, 1, -1);
            Shooter.SceneObject.AddComponent<CapsuleCollider>();
        }

        public World World { get; }
        public Engine Engine => World.Engine;
        public Subject Shooter { get; }

        /// <summary>
        /// Targets are on another team than the shooter. Layer 10 is what the tests put on a shot's
        /// mask, and the tag Flesh picks the impact entry.
        /// </summary>
        public Subject Target(string name, Vector3 at, int layer = 10)
        {
            var s = World.MakeSubject(name, team: 1);
            s.Transform.Position = at;
            s.SceneObject.Layer = layer;
            s.SceneObject.Tag = "Flesh";
            s.SceneObject.AddComponent<CapsuleCollider>();
            return s;
        }

        /// <summary>
        /// The position is the wall's centre, so its near face lies half its depth closer: a wall
        /// at z = 6.25 that is 0.5 deep stops a shot at z = 6.
        /// </summary>
        public SceneObject Wall(Vector3 at, Vector3 size, int layer = 0)
        {
            var w = Engine.CreateObject("wall");
            w.Layer = layer;
            w.Tag = "Metal";
            w.Transform.Position = at;
            w.AddComponent<BoxCollider>().Size = size;
            return w;
        }

        public static SceneObject Effect(string name) => SceneObject.CreateTemplate(name);

        /// <summary>
        /// Values set here come before configure, so a test can override them, and Attach comes
        /// last, when the component is complete. The mask ~0 takes in every layer. Only a Standard
        /// shot gets a body and a collider, because it travels through the physics world, while
        /// rays and beams just query it.
        /// </summary>
        public Projectile Template(ProjectileStats.WeaponType kind, Action<Projectile>? configure = null)
        {
            var t = SceneObject.CreateTemplate("projectile");
            var p = new Projectile();
            p.ResetToDefaults();
            p.Stats.weaponType = kind;
            p.Stats.MaxDistance = 10;
            p.Mask = ~0;
            if (kind == ProjectileStats.WeaponType.Standard)
            {
                var body = t.AddComponent<Rigidbody>();
                body.UseGravity = false;
                // At speed 20 a shot moves 0.4 units per 0.02 s step and could skip over a thin
                // collider if contacts were tested only at the end of each step.
                body.ContinuousCollision = true;
                t.AddComponent<SphereCollider>().Radius = 0.1f;
            }
            configure?.Invoke(p);
            t.Attach(p);
            return p;
        }

        /// <summary>Fires like a weapon: spawn, hand over the owner, launch at the next frame.</summary>
        public Projectile Fire(Projectile template, Vector3 from, Vector3 direction)
        {
            var obj = Engine.Spawn(template.SceneObject, from, MathX.LookRotation(direction));
            var p = obj.GetComponent<Projectile>()!;
            p.Owner = Shooter;
            // The shot needs to know this collider to pass through it, as when it is fired from
            // inside the shooter's capsule.
            p.OwnerCollider = Shooter.SceneObject.GetComponent<Collider>();
            World.Frames(1);
            return p;
        }
    }

    /// <summary>
    /// Relies on a spawned effect keeping its template's name and standing at the root of the
    /// scene. Objects already destroyed but still listed are left out.
    /// </summary>
    private static int Count(Engine engine, string name) => engine.ActiveScene.RootObjects.Count(o => o.Name == name && o.IsAlive);

    [Fact]
    public void ARayThatHitsNothingCountsAMissAndPlaysTheFirstEntryAtItsEnd()
    {
        var range = new Gallery();
        // No tag names are given, so the first effect serves the miss. The ray starts at z = 0 and
        // MaxDistance is 10, which puts its end, and the effect, at (0, 1, 10).
        var p = range.Template(ProjectileStats.WeaponType.Raycast, x => x.ImpactEffects = [Gallery.Effect("puff")]);
        var shot = range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        Assert.Equal(1, range.Shooter.Stats.ShotsMissed);
        var puff = range.Engine.ActiveScene.Find("puff")!;
        Assert.True(Vector3.Distance(new Vector3(0, 1, 10), puff.Transform.Position) < 1e-3f);
        Assert.Equal(new Vector3(0, 1, 10), shot.EndPoint);
    }

    [Fact]
    public void ARayOnAWallIsNeitherAHitNorAMissAndUsesTheWallsTagEntry()
    {
        var range = new Gallery();
        range.Wall(new Vector3(0, 1, 5), new Vector3(4, 4, 0.5f));
        var p = range.Template(ProjectileStats.WeaponType.Raycast, x =>
        {
            // The two lists are matched by index, with entry 0 kept for misses. The wall's tag
            // Metal is entry 2, so sparks must appear.
            x.ImpactTagNames = ["Miss", "Flesh", "Metal"];
            x.ImpactEffects = [Gallery.Effect("dust"), Gallery.Effect("blood"), Gallery.Effect("sparks")];
        });
        range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        Assert.Equal((0, 0, 0), (range.Shooter.Stats.ShotsMissed, range.Shooter.Stats.ShotsConnected, range.Shooter.Stats.DamageDealt));
        Assert.Equal(1, Count(range.Engine, "sparks"));
    }

    [Fact]
    public void ARayHitOnASubjectCreditsTheNominalDamageOnTopOfTheHit()
    {
        var range = new Gallery();
        var target = range.Target("t", new Vector3(0, 1, 5));
        var p = range.Template(ProjectileStats.WeaponType.Raycast, x => x.Stats.Damage = 30);
        target.Stats.Health.Actual = 20;
        range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        Assert.Equal(0, target.Health);
        // The target has only 20 health left, so the hit itself credits 20, and the projectile
        // adds its nominal 30 on top, 50 in all.
        Assert.Equal(20 + 30, range.Shooter.Stats.DamageDealt);
        Assert.Equal(1, range.Shooter.Stats.ShotsConnected);
    }

    [Fact]
    public void ABeamHitsEverySubjectUpToTheFirstObjectThatStopsIt()
    {
        var range = new Gallery();
        var near = range.Target("near", new Vector3(0, 1, 2));
        var mid = range.Target("mid", new Vector3(0.3f, 1, 4));
        var far = range.Target("far", new Vector3(0, 1, 8));
        range.Wall(new Vector3(0, 1, 6.25f), new Vector3(4, 4, 0.5f), layer: 0);
        var order = new List<string>();
        near.OnAttacked += () => order.Add("near");
        mid.OnAttacked += () => order.Add("mid");
        far.OnAttacked += () => order.Add("far");
        var p = range.Template(ProjectileStats.WeaponType.PiercingRaycast, x =>
        {
            // The wall is on the stop mask but not on the hit mask, so it ends the beam at z = 6
            // without being struck. The subjects at 2 and 4 are hit in order of distance, mid
            // through the beam's radius although it stands 0.3 to the side, and far at 8 keeps its
            // 99.
            x.StopMask = 1 << 0;
            x.Mask = 1 << 10;
            x.Stats.BeamRadius = 0.5f;
            x.Stats.Damage = 10;
        });
        var shot = range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        Assert.Equal(["near", "mid"], order);
        Assert.Equal(99, far.Health);
        Assert.Equal(6f, shot.EndPoint.Z, 2);
    }

    [Fact]
    public void NothingBehindTheWallThatStoppedABeamIsHit()
    {
        var range = new Gallery();
        var before = range.Target("before", new Vector3(0, 1, 5));
        var behind = range.Target("behind", new Vector3(0, 1, 7));
        var wall = range.Wall(new Vector3(0, 1, 6.25f), new Vector3(4, 4, 0.5f), layer: 11);
        var p = range.Template(ProjectileStats.WeaponType.PiercingRaycast, x =>
        {
            x.StopMask = 1 << 11;
            x.Mask = (1 << 10) | (1 << 11);
            x.Stats.BeamRadius = 0.5f;
            x.Stats.Damage = 10;
            x.ImpactTagNames = ["Miss", "Metal"];
            x.ImpactEffects = [Gallery.Effect("dust"), Gallery.Effect("sparks")];
        });
        // The stopping wall is on the mask too: it takes the beam's impact, and only what lies before it is damaged.
        var shot = range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        Assert.Equal(89, before.Health);
        Assert.Equal(99, behind.Health);
        Assert.Equal(1, Count(range.Engine, "sparks"));
        Assert.Equal(6f, shot.EndPoint.Z, 2);

        // A beam whose only finds lie behind its stop is a miss.
        before.SceneObject.SetActive(false);
        range.Shooter.Stats.ShotsMissed = 0;
        // The change is made on the template, from which the next shot is spawned. The only active
        // subject on this mask stands at z = 7, behind the stop at 6, so the beam finds nothing
        // that counts.
        p.Mask = 1 << 10;
        range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        Assert.Equal(99, behind.Health);
        Assert.Equal(1, range.Shooter.Stats.ShotsMissed);
    }

    [Theory]
    [InlineData(ProjectileStats.WeaponType.Raycast)]
    [InlineData(ProjectileStats.WeaponType.PiercingRaycast)]
    [InlineData(ProjectileStats.WeaponType.Standard)]
    public void AnActorWhoseColliderSitsOnAChildIsHitThroughItsBodyWithTheChildsImpactEntry(ProjectileStats.WeaponType kind)
    {
        var range = new Gallery();
        var actor = range.World.MakeSubject("actor", team: 1);
        actor.Transform.Position = new Vector3(0, 1, 5);
        actor.SceneObject.Layer = 10;
        var body = actor.SceneObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        // The collider is on the child and the subject on the parent, so a shot has to get from
        // the collider to the body and on to the actor. The impact entry, however, goes by the tag
        // of the child that was struck.
        actor.MyRigidbody = body;
        var hitbox = range.Engine.CreateObject("hitbox");
        hitbox.Layer = 10;
        hitbox.Tag = "Flesh";
        // Without keeping its world position, the child takes the parent's place, in the line of
        // fire at z = 5.
        hitbox.Transform.SetParent(actor.Transform, worldPositionStays: false);
        hitbox.AddComponent<CapsuleCollider>();
        var p = range.Template(kind, x =>
        {
            x.Mask = 1 << 10;
            x.Stats.Damage = 10;
            x.Stats.Speed = 20;
            x.Stats.BeamRadius = 0.2f;
            // The Standard case deals its damage by a burst, so finding the actor from a child's
            // collider is tested for area damage too.
            x.Stats.CauseAoeDamage = kind == ProjectileStats.WeaponType.Standard;
            x.Stats.AoeRadius = 1;
            x.ImpactTagNames = ["Miss", "Flesh"];
            x.ImpactEffects = [Gallery.Effect("dust"), Gallery.Effect("blood")];
        });
        range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        // Only the Standard shot needs this time: 20 frames of 0.02 s at speed 20 cover 8 units,
        // enough for the 5 to the target. The health of 89 also shows that no kind hits twice.
        range.World.Frames(20);
        Assert.Equal(89, actor.Health);
        Assert.Equal(1, Count(range.Engine, "blood"));
    }

    [Fact]
    public void AStandardShotPassesItsOwnerAndUnmaskedLayersWithItsLaunchVelocity()
    {
        var range = new Gallery();
        var ghost = range.Target("ghost", new Vector3(0, 1, 2), layer: 12);
        var target = range.Target("target", new Vector3(0, 1, 5));
        var p = range.Template(ProjectileStats.WeaponType.Standard, x =>
        {
            x.Mask = 1 << 10;
            x.Stats.Speed = 20;
            x.Stats.Damage = 15;
            x.Stats.MaxDistance = 30;
        });
        // Fired from inside the shooter's capsule, through a subject on an unmasked layer.
        var shot = range.Fire(p, range.Shooter.Transform.Position, Vector3.UnitZ);
        range.World.Frames(3);
        var body = shot.GetComponent<Rigidbody>()!;
        // The shot began inside the shooter's capsule, so a velocity still near its launch value
        // shows that the overlap neither slowed it nor turned it aside.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 20), body.Velocity) < 0.5f, body.Velocity.ToString());
        // 40 frames at 0.4 units each are 16 units, past the ghost at z = 2 and up to the target
        // at z = 5, which drops to 99 - 15 = 84.
        range.World.Frames(40);
        Assert.Equal(99, ghost.Health);
        Assert.Equal(99, range.Shooter.Health);
        Assert.Equal(84, target.Health);
        Assert.False(shot.SceneObject.IsAlive);
    }

    [Fact]
    public void AnAreaBurstHitsEverySubjectInItsRadiusAndPushesThemAway()
    {
        var range = new Gallery();
        var targets = new[] { new Vector3(2, 1, 6), new Vector3(-2, 1, 6), new Vector3(0, 1, 9) }
            .Select((at, i) =>
            {
                var t = range.Target("t" + i, at);
                var rb = t.SceneObject.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                t.MyRigidbody = rb;
                return t;
            }).ToArray();
        var outside = range.Target("outside", new Vector3(0, 1, 20));
        // A subject with two colliders on its object is hit once per collider the burst finds.
        var twoPart = range.Target("two-part", new Vector3(-3.5f, 1, 4));
        twoPart.SceneObject.AddComponent<SphereCollider>().Center = new Vector3(0, 0.6f, 0);
        // The shot bursts on the wall's near face, at z = 5.5. The three targets are between about
        // 2 and 3.5 units from there, the two-part one about 3.8 and the outside one 14.5, against
        // a radius of 5. The target at z = 9 is hit although the wall stands in between.
        range.Wall(new Vector3(0, 1, 6), new Vector3(1, 1, 1), layer: 0);
        var p = range.Template(ProjectileStats.WeaponType.Standard, x =>
        {
            x.Stats.CauseAoeDamage = true;
            x.Stats.AoeRadius = 5;
            x.Stats.AoeForce = 50;
            x.Stats.Damage = 20;
            x.Stats.Speed = 20;
            x.Stats.MaxDistance = 30;
            // Layer 0 is on the mask so that the wall sets off the burst.
            x.Mask = (1 << 10) | 1;
        });
        range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        range.World.Frames(30);
        foreach (var t in targets)
        {
            Assert.Equal(79, t.Health);
            var away = t.Transform.Position - new Vector3(0, 1, 5.5f);
            // A positive dot product means that the velocity points away from the burst, whatever
            // its size.
            Assert.True(Vector3.Dot(t.MyRigidbody!.Velocity, away) > 0, t.Name + " " + t.MyRigidbody.Velocity);
        }
        Assert.Equal(99, outside.Health);
        Assert.Equal(99 - 2 * 20, twoPart.Health);
    }

    [Fact]
    public void ABurstAfterTheFirstAllocatesNothing()
    {
        var range = new Gallery();
        var targets = Enumerable.Range(0, 3).Select(i => range.Target("t" + i, new Vector3(i - 1, 1, 3))).ToArray();
        var p = range.Template(ProjectileStats.WeaponType.Standard, x =>
        {
            x.Stats.CauseAoeDamage = true;
            x.Stats.AoeRadius = 5;
            x.Stats.Damage = 1;
            x.Mask = 1 << 10;
        });
        var shot = range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        // This first burst is kept out of the measurement, so that anything set up only once does
        // not count.
        shot.ApplyDamageAoe();

        long allocated = SteadyAllocation.Measure(shot.ApplyDamageAoe);

        Assert.Equal(0, allocated);
        // One burst alone would leave 99 - 1 = 98. A lower value shows that the measured bursts
        // really hit, and that the zero was not gained by doing nothing.
        Assert.All(targets, t => Assert.True(t.Health < 98, $"{t.Name}: {t.Health}"));
    }

    [Fact]
    public void AGrenadeBurstsExactlyOnceWhenItsLifeEnds()
    {
        var range = new Gallery();
        var t = range.Target("t", new Vector3(0, 1, 3));
        // The two walls keep the bouncing shot between about z = -1.75 and 3.75, so the target
        // stays within the radius of 8 wherever the shot is when its life ends.
        range.Wall(new Vector3(0, 1, 4), new Vector3(4, 4, 0.5f));
        range.Wall(new Vector3(0, 1, -2), new Vector3(4, 4, 0.5f));
        int bursts = 0;
        t.OnAttacked += () => bursts++;
        var p = range.Template(ProjectileStats.WeaponType.Standard, x =>
        {
            x.Stats.CauseAoeDamage = true;
            x.Stats.Bouncer = true;
            x.Stats.AoeRadius = 8;
            x.Stats.Damage = 10;
            x.Stats.Lifetime = 1;
            x.Stats.Speed = 15;
            x.Stats.MaxDistance = 50;
            x.Mask = 1 << 10;
        });
        var shot = range.Fire(p, new Vector3(0, 1, 0.5f), Vector3.UnitZ);
        // With the frame run by Fire this makes 46 frames, or 0.92 s of the 1 s life: the shot may
        // have touched the target but must not have burst. Ten more frames bring it to 1.12 s,
        // past the end, and the last 30 show that no second burst follows.
        range.World.Frames(45);
        Assert.Equal(0, bursts);
        range.World.Frames(10);
        Assert.Equal(1, bursts);
        Assert.False(shot.SceneObject.IsAlive);
        range.World.Frames(30);
        Assert.Equal(1, bursts);
    }

    [Fact]
    public void ATranslatedShotStepsSpeedTimesThreeHundredthsPerPhysicsStep()
    {
        var range = new Gallery();
        var p = range.Template(ProjectileStats.WeaponType.Standard, x =>
        {
            x.Stats.UsePhysics = false;
            x.Stats.Speed = 40;
            x.Stats.MaxDistance = 100;
        });
        var shot = range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        var before = shot.Transform.Position;
        range.World.Frames(1);
        // Without physics the shot moves Speed * 0.03 per step, here 40 * 0.03 = 1.2, and a single
        // frame runs a single step.
        Assert.Equal(1.2f, Vector3.Distance(before, shot.Transform.Position), 3);
    }

    [Fact]
    public void TheTrailFadesWithoutDividingByAZeroFrameAndRayImpactsFinishOnce()
    {
        var range = new Gallery();
        var line = SceneObject.CreateTemplate("line").AddComponent<LineRenderer>();
        var p = range.Template(ProjectileStats.WeaponType.Raycast, x =>
        {
            x.TrailLine = line;
            x.TrailUvCurve = new Curve(new Keyframe(0, 1), new Keyframe(1, 1));
            x.TrailAlphaStart = new Curve(new Keyframe(0, 1), new Keyframe(1, 0));
        });
        // The line must hang under the template so that spawning copies it as well and the new
        // shot fades a line of its own.
        line.SceneObject.Transform.SetParent(p.SceneObject.Transform, false);
        p.TrailLine = line;
        // Spawned by hand and not through Fire, because the very first frame has to last zero
        // seconds. Dividing by that time would make the texture offset NaN; with no time passed,
        // only the random offset remains.
        var obj = range.Engine.Spawn(p.SceneObject, new Vector3(0, 1, 0), Quaternion.Identity);
        var shot = obj.GetComponent<Projectile>()!;
        shot.Owner = range.Shooter;
        range.Engine.Frame(0f);
        var copyLine = shot.TrailLine!;
        Assert.False(float.IsNaN(copyLine.Material.TextureOffset.X));
        Assert.Equal(shot.OffsetRng * 100, copyLine.Material.TextureOffset.X, 2);
        range.World.Frames(25);
        // At half a second: the constant curve times 5 / 0.5, plus the random offset.
        Assert.Equal(10 + 100 * shot.OffsetRng, copyLine.Material.TextureOffset.X, 1);
        // A shot changes its own copy of the material, so its fade does not show on the template's
        // line.
        Assert.NotSame(p.TrailLine!.SharedMaterial, copyLine.SharedMaterial);

        // The shooter walks out of range: the impact does not restart the fade every frame.
        range.Shooter.Transform.Position = new Vector3(0, 1, 50);
        range.World.Frames(5);
        // One fade only: 0.6 s of the 4 s life on the falling ease, 1 - (3u^2 - 2u^3) at u = 0.15.
        Assert.Equal(0.93925f, copyLine.StartColor.A, 3);
        Assert.True(shot.IsFinished);
    }

    [Fact]
    public void AShotWhoseShooterWasRemovedFliesItsFullCourseWithoutMeasuringFromTheRemains()
    {
        var range = new Gallery();
        var target = range.Target("t", new Vector3(0, 1, 5));
        var p = range.Template(ProjectileStats.WeaponType.Standard, x =>
        {
            x.Stats.Speed = 10;
            x.Stats.Damage = 12;
            x.Stats.MaxDistance = 30;
        });
        // At speed 10 the target is about half a second away, so the shot is still in flight when
        // its shooter is removed.
        range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        var shooter = range.Shooter;
        range.Engine.Destroy(shooter.SceneObject);
        range.World.Frames(1);
        Assert.False(shooter.IsAlive);
        // What is left of a removed object keeps whatever place it last had, here far out of range: a shot that
        // still measured its range from it would end at once.
        shooter.Transform.Position = new Vector3(0, 1, 100);
        // 60 frames carry the shot up to 12 units, enough to reach the target at 5 but short of
        // its own limit of 30, so nothing but the target ends the flight. One hit leaves 99 - 12 =
        // 87.
        range.World.Frames(60);
        Assert.Equal(87, target.Health);
        Assert.DoesNotContain(range.World.Log.Entries, e => e.Level == Platform.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void ImpactEntriesPastTheEndCountAsUnsetAndARemovedShooterKeepsItsCredit()
    {
        var range = new Gallery();
        var target = range.Target("t", new Vector3(0, 1, 5));
        var p = range.Template(ProjectileStats.WeaponType.Standard, x =>
        {
            x.ImpactTagNames = ["Miss", "Flesh"];
            // The miss entry is deliberately null, while Flesh at index 1 leads to the blood
            // effect expected below.
            x.ImpactEffects = [null, Gallery.Effect("blood")];
            x.Stats.Speed = 10;
            x.Stats.Damage = 12;
            x.Stats.MaxDistance = 30;
            x.LogDebug = true;
        });
        var shot = range.Fire(p, new Vector3(0, 1, 0), Vector3.UnitZ);
        var shooter = range.Shooter;
        range.Engine.Destroy(shooter.SceneObject);
        range.World.Frames(60);
        Assert.False(shooter.IsAlive);
        Assert.Equal(87, target.Health);
        // The removed shooter's statistics can still be written and read: 12 for the health taken
        // plus the nominal 12.
        Assert.Equal(12 + 12, shooter.Stats.DamageDealt);
        Assert.Equal(1, Count(range.Engine, "blood"));
        Assert.False(shot.SceneObject.IsAlive);
    }
}
