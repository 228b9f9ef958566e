using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Tweening;

/// <summary>
/// A value driven linearly from a start to an end over a duration, after an optional delay, then a completion action.
/// A tween bound to a component or object ends silently when that target is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private float _elapsed;
    private bool _started;

    internal Tween(object? target, float duration, Action<float> apply)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
        _apply = apply;
    }

    public object? Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public bool Unscaled { get; private set; }

    public bool IsDone { get; private set; }

    public bool IsKilled { get; private set; }

    internal Action? Completed { get; private set; }

    internal Action? Begun { get; private set; }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        Completed = action;
        return this;
    }

    /// <summary>Runs once, when the delay is over and the value starts to move (reads the start value then).</summary>
    internal Tween OnBegin(Action action)
    {
        Begun = action;
        return this;
    }

    public void Kill()
    {
        IsKilled = true;
        IsDone = true;
    }

    internal bool TargetGone => Target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };

    /// <summary>Advances by the frame time; returns true when the tween has finished.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (IsDone) return true;
        if (TargetGone)
        {
            Kill();
            return true;
        }
        float dt = Unscaled ? unscaledDelta : scaledDelta;
        _elapsed += dt;
        if (_elapsed < Delay) return false;
        if (!_started)
        {
            _started = true;
            Begun?.Invoke();
        }
        float t = Duration <= 0f ? 1f : MathX.Clamp01((_elapsed - Delay) / Duration);
        _apply(t);
        if (t < 1f) return false;
        IsDone = true;
        Completed?.Invoke();
        return true;
    }
}
