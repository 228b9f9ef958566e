using Platform.Audio;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// A weapon lying in the level: a player standing in its volume takes it by pressing interact. Only players can,
/// since only they have player controls.
/// </summary>
[SceneComponent]
public sealed class WeaponPickup : Component, ITriggerReceiver
{
    public SceneObject? GivesThisWeapon;
    public int CanPickThisUp;
    public AudioClip? PickupSound;
    private Subject? _subject;
    private PlayerController? _controls;
    private bool _canPickup;
    private Collider? _standingIn;

    /// <summary>The subject that can take the weapon now; empty when no player stands in reach.</summary>
    public Subject? SubjectInReach => _canPickup ? _subject : null;

    public void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (!StaticUtil.LayerMatchTest(CanPickThisUp, obj)) return;
        // Only a collider with both a subject and player controls is remembered, so the pair always belongs together.
        var subject = obj.GetComponent<Subject>();
        var controls = obj.GetComponent<PlayerController>();
        if (subject is null || controls is null) return;
        _subject = subject;
        _controls = controls;
        _standingIn = other;
        _canPickup = true;
    }

    /// <summary>Only the remembered collider leaving cancels: the floor under a bouncing drop or a passing shot does not.</summary>
    public void OnTriggerExit(Collider other)
    {
        if (other != _standingIn) return;
        _canPickup = false;
        _standingIn = null;
    }

    protected override void OnUpdate()
    {
        if (!_canPickup || _subject is null || !_subject.IsAlive || _controls is null || !_controls.IsAlive) return;
        if (!_controls.GetInputInteract) return;
        _subject.PickupWeapon(GivesThisWeapon);
        Done();
    }

    public void Done()
    {
        _canPickup = false;
        StaticUtil.DeSpawn(SceneObject);
    }
}
