/*
 * Traces the weapon's line of fire and draws it. OnStart finds the line renderer and the weapon
 * and takes the hit mask from the weapon's projectile. OnUpdate then casts a ray from the origin
 * object along its forward axis and stores both ends for the public properties and the line.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// Draws an aiming line from a ranged weapon's muzzle to whatever its projectiles would hit first, or to its
/// full length when nothing is in the way. It shows where a shot stops, not its spread.
/// </summary>
[SceneComponent]
public sealed class LaserSight : Component
{
    [ConfigRange(0, ConfigLimits.Distance)] public float MaxDistance = 50;
    public SceneObject? OriginObject;
    private int _mask;
    private Vector3 _startPoint;
    private Vector3 _endPoint;
    private Weapon? _weapon;
    private LineRenderer? _lazor;

    public Vector3 StartPoint => _startPoint;

    public Vector3 EndPoint => _endPoint;

    public override void ResetToDefaults()
    {
        MaxDistance = 50;
        OriginObject = null;
    }

    protected override void OnStart()
    {
        _lazor = GetComponent<LineRenderer>();
        _weapon = GetComponent<Weapon>() ?? GetComponentInParent<Weapon>();
        if (_weapon is null)
        {
            Engine.Log.Error("No Weapon script found for Laser Sight! Make sure a Weapon script is added to this Prefab/Object.", SceneObject);
            return;
        }
        if (_weapon.Stats.WeaponType == WeaponType.Melee)
        {
            Engine.Log.Error("Cannot use Laser Sight script on Melee Weapons!", SceneObject);
            return;
        }
        if (OriginObject is null)
            Engine.Log.Error("You must specify an Origin Game Object for the Laser Sight! Perhaps use the Spawn Point of the Projectiles in the Weapon Prefab.", SceneObject);
        // Read once, from the projectile template, so the ray tests the same layers as the shot; 0
        // when there is no live template or it has no Projectile.
        var template = _weapon.Stats.FiresProjectile;
        _mask = template is not null && template.IsAlive ? template.GetComponent<Projectile>()?.Mask ?? 0 : 0;
    }

    protected override void OnUpdate()
    {
        // Without a live origin the last points and the drawn line stay as they were.
        if (OriginObject is null || !OriginObject.IsAlive) return;
        var origin = OriginObject.Transform;
        _startPoint = origin.Position;
        var direction = origin.Forward;
        var physics = Engine.GetService<PhysicsWorld>();
        // With no hit or no physics service, a start of (0, 0, 0), a forward of (0, 0, 1) and a
        // MaxDistance of 50 end at (0, 0, 50).
        _endPoint = physics is not null && physics.Raycast(_startPoint, direction, out var hit, MaxDistance, _mask)
            ? hit.Point
            : _startPoint + direction * MaxDistance;
        // Both points are stored by now, so StartPoint and EndPoint stay current even without a
        // line renderer.
        if (_lazor is null || !_lazor.IsAlive) return;
        _lazor.SetPosition(0, _startPoint);
        _lazor.SetPosition(1, _endPoint);
    }
}
