using Platform.SceneGraph;

namespace Platform.Animation;

/// <summary>
/// Runs the animation stage of the frame for every enabled animator: advance its state machines, pose its rig,
/// then for each IK layer clear the goals, call the IK hook on every component of the animator's object and solve
/// the goals they set.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly EnabledSet<Animator> _animators;
    private readonly List<Animator> _iteration = [];
    private readonly List<Component> _hooked = [];

    public AnimationSystem(Engine engine)
    {
        _engine = engine;
        _animators = engine.Enabled<Animator>();
    }

    /// <summary>Creates the system, registers it as the engine's service and adds it to the frame loop.</summary>
    public static AnimationSystem Install(Engine engine)
    {
        var system = new AnimationSystem(engine);
        engine.SetService(system);
        engine.AddSystem(system);
        return system;
    }

    SystemStages IEngineSystem.Stages => SystemStages.Animation;

    public void Animate(float delta)
    {
        // Hooks may enable or disable animators; walk a copy.
        // Copied by index: AddRange would walk the set through a boxed enumerator.
        _iteration.Clear();
        for (int i = 0; i < _animators.Count; i++) _iteration.Add(_animators[i]);
        foreach (var animator in _iteration)
        {
            if (!animator.IsActiveAndEnabled) continue;
            animator.AdvanceStates(delta);
            animator.ApplyPose();
            int layers = animator.LayerCount;
            for (int layer = 0; layer < layers; layer++)
            {
                if (!animator.IsIkLayer(layer)) continue;
                animator.BeginIkPass();
                CallIkHooks(animator, layer);
                if (animator.IsAlive) animator.SolveIk();
            }
        }
        _iteration.Clear();
    }

    private void CallIkHooks(Animator animator, int layer)
    {
        _hooked.Clear();
        var components = animator.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IAnimatorIkReceiver) _hooked.Add(components[i]);
        }
        foreach (var c in _hooked)
        {
            if (!c.HasStarted || !c.IsActiveAndEnabled) continue;
            _engine.Guard(c, layer, static (x, l) => ((IAnimatorIkReceiver)x).OnAnimatorIk(l));
        }
        _hooked.Clear();
    }
}
