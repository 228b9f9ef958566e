using Platform.Physics;
using Platform.SceneGraph;
using Platform.UI;
using Varnel;

/// <summary>
/// Tells the player which weapon the interact input would take: it looks for a weapon pickup around the player
/// whose volume holds them and shows its weapon's name, and hides its label when there is none.
/// </summary>
public sealed class PickupPrompt : Component
{
    public Subject? Subject;
    public UiText? Label;

    /// <summary>How far around the player to look for pickup volumes.</summary>
    public float SearchRadius = 3f;

    public string Format = "E  take {0}";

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
        Label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, title);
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
