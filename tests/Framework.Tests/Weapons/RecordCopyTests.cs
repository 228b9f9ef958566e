/*
 * Checks how spawning a template copies the stats records held by a component. The copy must own
 * its records, curves and lists, so that changing them leaves the template as it was. References
 * to objects inside the template must lead to their counterparts inside the copy, while references
 * to things outside it stay shared. The test fills a gun template, spawns it, changes the copy,
 * then reads both sides.
 */
using Platform.Audio;
using Platform.Headless;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class RecordCopyTests
{
    private sealed class Gun : Component
    {
        public WeaponStats Stats = WeaponStats.CreateDefault();
        public ProjectileStats Shot = ProjectileStats.CreateDefault();
    }

    [Fact]
    public void SpawnedCopiesOwnTheirRecordsAndPointIntoThemselves()
    {
        var engine = PlatformModules.NewEngine();
        var projectile = SceneObject.CreateTemplate("bullet");
        var clip = new AudioClip("click", [0f], 8000);
        var template = SceneObject.CreateTemplate("gun");
        var muzzle = SceneObject.CreateTemplate("muzzle");
        // Parenting puts the muzzle inside the copied tree; the projectile and the clip stay
        // outside it.
        muzzle.Transform.SetParent(template.Transform, false);
        var gun = template.AddComponent<Gun>();
        gun.Stats.ProjectileSpawnPoints.Add(muzzle);
        gun.Stats.NonDominantHandGoal = muzzle.Transform;
        gun.Stats.FiresProjectile = projectile;
        gun.Stats.NoAmmoSound = clip;

        var copy = engine.Spawn(template).GetComponent<Gun>()!;
        copy.Stats.CurrentMagazines = 2;
        // Changes a key inside the curve's list, so a copy that shared the curve or its list would
        // show 5 on the template too.
        copy.Stats.RecoilCurve.Keys[1].Value = 5f;
        copy.Stats.AccuracyCurve.Keys.Add(new Keyframe(4f, 0f));
        copy.Shot.Damage = 99;

        // These are still the values from CreateDefault.
        Assert.Equal(8, gun.Stats.CurrentMagazines);
        Assert.Equal(1f, gun.Stats.RecoilCurve.Keys[1].Value);
        Assert.Equal(2, gun.Stats.AccuracyCurve.Keys.Count);
        Assert.Equal(10, gun.Shot.Damage);

        var copiedMuzzle = copy.SceneObject.Transform.Children[0].SceneObject;
        Assert.Same(copiedMuzzle, Assert.Single(copy.Stats.ProjectileSpawnPoints));
        Assert.Same(copiedMuzzle.Transform, copy.Stats.NonDominantHandGoal);
        Assert.Same(muzzle, Assert.Single(gun.Stats.ProjectileSpawnPoints));
        Assert.Same(projectile, copy.Stats.FiresProjectile);
        Assert.Same(clip, copy.Stats.NoAmmoSound);
    }
}
