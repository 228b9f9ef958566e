using Platform.Resources;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// Registers the framework's components under their scene-data names, with their first-frame order, and its
/// settings resource and its layer names. Safe to call more than once.
/// </summary>
public static class VarnelComponents
{
    /// <summary>Subjects set up their weapons before anything that reads them (the AI counts them once).</summary>
    public const int SubjectOrder = -100;

    /// <summary>After the subjects: an Intellect whose set-up ran first would count no weapons and never fight.</summary>
    public const int IntellectOrder = -50;

    public static void Register()
    {
        Layers.Register();
        ComponentRegistry.Register<Subject>(nameof(Subject), SubjectOrder);
        ComponentRegistry.Register<Lifetimer>(nameof(Lifetimer));
        ComponentRegistry.Register<FloatingText>(nameof(FloatingText));
        ComponentRegistry.Register<PlayerController>(nameof(PlayerController));
        ComponentRegistry.Register<AimingPlayerController>(nameof(AimingPlayerController));
        ComponentRegistry.Register<Weapon>(nameof(Weapon));
        ComponentRegistry.Register<MeleeAttack>(nameof(MeleeAttack));
        ComponentRegistry.Register<Projectile>(nameof(Projectile));
        ComponentRegistry.Register<Powerup>(nameof(Powerup));
        ComponentRegistry.Register<WeaponPickup>(nameof(WeaponPickup));
        ComponentRegistry.Register<UiCharacter>(nameof(UiCharacter));
        ComponentRegistry.Register<LaserSight>(nameof(LaserSight));
        ComponentRegistry.Register<SmokeTrail>(nameof(SmokeTrail));
        ComponentRegistry.Register<RandomText>(nameof(RandomText));
        ComponentRegistry.Register<VarnelCamera>(nameof(VarnelCamera));
        ComponentRegistry.Register<Intellect>(nameof(Intellect), IntellectOrder);
        ComponentRegistry.Register<VarnelGameManager>(nameof(VarnelGameManager));
        ComponentRegistry.Register<Spawner>(nameof(Spawner));
        ComponentRegistry.Register<EnemySpawner>(nameof(EnemySpawner));
        ComponentRegistry.Register<SpawnTrigger>(nameof(SpawnTrigger));
        ComponentRegistry.Register<Door>(nameof(Door));
        ComponentRegistry.Register<Mover>(nameof(Mover));
        CallableRegistry.Register<Door>(nameof(Door.Open), static d => d.Open());
        CallableRegistry.Register<Door>(nameof(Door.Close), static d => d.Close());
        CallableRegistry.Register<EnemySpawner>(nameof(EnemySpawner.OpenDoors), static s => s.OpenDoors());
        CallableRegistry.Register<EnemySpawner>(nameof(EnemySpawner.CloseDoors), static s => s.CloseDoors());
        CallableRegistry.Register<Spawner>(nameof(Spawner.ActivateSpawner), static s => s.ActivateSpawner());
        ResourceRegistry.Register<Preferences>(Preferences.ResourceName);
        CallableRegistry.Register<UiCharacter>(nameof(UiCharacter.RestartGame), static hud => hud.RestartGame());
        CallableRegistry.Register<UiCharacter>(nameof(UiCharacter.ReloadUiPanel), static hud => hud.ReloadUiPanel());
    }
}
