using Platform.Input;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

/// <summary>
/// Tells the player which weapon the interact input would take: it looks for a weapon pickup around the player
/// whose volume holds them and shows its weapon's name, and hides its label when there is none.
/// </summary>
[SceneComponent]
public sealed class PickupPrompt : Component
{
    public Subject? Subject;
    public UiText? Label;

    /// <summary>How far around the player to look for pickup volumes.</summary>
    [ConfigRange(0, ConfigLimits.Distance)] public float SearchRadius = 3f;

    /// <summary>"{Interact}" shows the control bound to taking weapons on the device in use (see <see cref="BindingText"/>).</summary>
    public string Format = "{Interact}  take {0}";

    private readonly List<Collider> _nearby = [];
    private WeaponPickup? _shown;

    public WeaponPickup? Shown => _shown;

    protected override void OnUpdate()
    {
        var pickup = FindInReach();
        if (pickup == _shown) return;
        _shown = pickup;
        if (Label is null || !Label.IsAlive) return;
        Label.SceneObject.SetActive(pickup is not null);
        if (pickup is null) return;
        var title = pickup.GivesThisWeapon?.GetComponent<Weapon>()?.Stats.Title ?? "weapon";
        bool gamepad = Engine.Input.ActiveDevice == BoundInputDevice.Gamepad;
        Label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, BindingText.Expand(Format, InputBindings.For(Engine), gamepad), title);
    }

    private WeaponPickup? FindInReach()
    {
        if (Subject is null || !Subject.IsAlive || Subject.IsDead) return null;
        var physics = Engine.GetService<PhysicsWorld>();
        if (physics is null) return null;
        _nearby.Clear();
        physics.OverlapSphere(Subject.Transform.Position, SearchRadius, Physics.AllLayers, _nearby);
        foreach (var c in _nearby)
        {
            var pickup = c.SceneObject.GetComponentInParent<WeaponPickup>();
            if (pickup is not null && pickup.SubjectInReach == Subject) return pickup;
        }
        return null;
    }
}
