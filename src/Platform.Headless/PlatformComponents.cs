/*
 * Registers, under plain string names, the component types scene data may create and the methods
 * its event lists may call. AddTo does this in one pass over the ContentTypes it is given and
 * keeps no state of its own. HeadlessHost calls it before installing the SceneManager, so the
 * names are known before that host loads a scene.
 */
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
/// Adds the engine's own component types for scene data under their class names, and the few engine methods
/// event lists may call, to an engine's content types. Safe to call any number of times.
/// </summary>
public static class PlatformComponents
{
    public static void AddTo(ContentTypes types)
    {
        // The name comes from nameof, so it is the bare class name without its namespace: "Camera"
        // here. Renaming a class compiles cleanly but also changes the name scene data has to use.
        types.AddComponent<Camera>(nameof(Camera));
        types.AddComponent<Light>(nameof(Light));
        types.AddComponent<MeshRenderer>(nameof(MeshRenderer));
        types.AddComponent<LineRenderer>(nameof(LineRenderer));
        types.AddComponent<ParticleEmitter>(nameof(ParticleEmitter));
        types.AddComponent<FloorPlan>(nameof(FloorPlan));
        types.AddComponent<ScreenText>(nameof(ScreenText));
        types.AddComponent<AudioSource>(nameof(AudioSource));
        types.AddComponent<AudioListener>(nameof(AudioListener));
        types.AddComponent<Canvas>(nameof(Canvas));
        types.AddComponent<UiImage>(nameof(UiImage));
        types.AddComponent<UiText>(nameof(UiText));
        types.AddComponent<UiButton>(nameof(UiButton));
        types.AddComponent<BindingLabel>(nameof(BindingLabel));
        types.AddComponent<UiPanel>(nameof(UiPanel));
        types.AddComponent<Rigidbody>(nameof(Rigidbody));
        types.AddComponent<BoxCollider>(nameof(BoxCollider));
        types.AddComponent<SphereCollider>(nameof(SphereCollider));
        types.AddComponent<CapsuleCollider>(nameof(CapsuleCollider));
        types.AddComponent<MeshCollider>(nameof(MeshCollider));
        types.AddComponent<Animator>(nameof(Animator));
        types.AddComponent<HumanoidFigure>(nameof(HumanoidFigure));
        types.AddComponent<NavAgent>(nameof(NavAgent));
        types.AddComponent<NavObstacle>(nameof(NavObstacle));
        types.AddComponent<PhysicsLayers>(nameof(PhysicsLayers));

        // The first type argument is the target the method runs on, the second the one argument
        // passed to it. The lambdas are static and capture nothing, so the target arrives as a
        // parameter.
        types.AddCallable<SceneObject, bool>(nameof(SceneObject.SetActive), static (o, active) => o.SetActive(active));
        // "Play" and "Stop" are each registered twice, for AudioSource and for ParticleEmitter;
        // just the target type tells the entries apart.
        types.AddCallable<AudioSource>(nameof(AudioSource.Play), static s => s.Play());
        types.AddCallable<AudioSource>(nameof(AudioSource.Stop), static s => s.Stop());
        types.AddCallable<ParticleEmitter>(nameof(ParticleEmitter.Play), static p => p.Play());
        types.AddCallable<ParticleEmitter>(nameof(ParticleEmitter.Stop), static p => p.Stop());
        types.AddCallable<Animator, string>(nameof(Animator.SetTrigger), static (a, trigger) => a.SetTrigger(trigger));
        types.AddCallable<UiButton>(nameof(UiButton.Click), static b => b.Click());
    }
}
