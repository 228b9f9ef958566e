using Platform.Animation;
using Platform.Audio;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Headless;

/// <summary>
/// Registers the engine's own component types for scene data under their class names, and the few engine methods
/// event lists may call. Safe to call any number of times.
/// </summary>
public static class PlatformComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Camera>(nameof(Camera));
        ComponentRegistry.Register<Light>(nameof(Light));
        ComponentRegistry.Register<MeshRenderer>(nameof(MeshRenderer));
        ComponentRegistry.Register<LineRenderer>(nameof(LineRenderer));
        ComponentRegistry.Register<ParticleEmitter>(nameof(ParticleEmitter));
        ComponentRegistry.Register<FloorPlan>(nameof(FloorPlan));
        ComponentRegistry.Register<ScreenText>(nameof(ScreenText));
        ComponentRegistry.Register<AudioSource>(nameof(AudioSource));
        ComponentRegistry.Register<AudioListener>(nameof(AudioListener));
        ComponentRegistry.Register<Canvas>(nameof(Canvas));
        ComponentRegistry.Register<UiImage>(nameof(UiImage));
        ComponentRegistry.Register<UiText>(nameof(UiText));
        ComponentRegistry.Register<UiButton>(nameof(UiButton));
        ComponentRegistry.Register<BindingLabel>(nameof(BindingLabel));
        ComponentRegistry.Register<UiPanel>(nameof(UiPanel));
        ComponentRegistry.Register<Rigidbody>(nameof(Rigidbody));
        ComponentRegistry.Register<BoxCollider>(nameof(BoxCollider));
        ComponentRegistry.Register<SphereCollider>(nameof(SphereCollider));
        ComponentRegistry.Register<CapsuleCollider>(nameof(CapsuleCollider));
        ComponentRegistry.Register<MeshCollider>(nameof(MeshCollider));
        ComponentRegistry.Register<Animator>(nameof(Animator));
        ComponentRegistry.Register<HumanoidFigure>(nameof(HumanoidFigure));
        ComponentRegistry.Register<NavAgent>(nameof(NavAgent));
        ComponentRegistry.Register<NavObstacle>(nameof(NavObstacle));
        ComponentRegistry.Register<PhysicsLayers>(nameof(PhysicsLayers));

        CallableRegistry.Register<SceneObject, bool>(nameof(SceneObject.SetActive), static (o, active) => o.SetActive(active));
        CallableRegistry.Register<AudioSource>(nameof(AudioSource.Play), static s => s.Play());
        CallableRegistry.Register<AudioSource>(nameof(AudioSource.Stop), static s => s.Stop());
        CallableRegistry.Register<ParticleEmitter>(nameof(ParticleEmitter.Play), static p => p.Play());
        CallableRegistry.Register<ParticleEmitter>(nameof(ParticleEmitter.Stop), static p => p.Stop());
        CallableRegistry.Register<Animator, string>(nameof(Animator.SetTrigger), static (a, trigger) => a.SetTrigger(trigger));
        CallableRegistry.Register<UiButton>(nameof(UiButton.Click), static b => b.Click());
    }
}
