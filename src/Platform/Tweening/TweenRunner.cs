using System.Numerics;
using Platform.Diagnostics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Tweening;

/// <summary>
/// Owns the running tweens and advances them after the routines each frame. Helpers read the start value when
/// the tween begins moving, so a delayed tween starts from wherever the value is by then.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];

    public int Count => _running.Count + _added.Count;

    public Tween To(object? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        float from = 0;
        Tween tween = null!;
        tween = new Tween(target, duration, t => setter(MathX.LerpUnclamped(from, to, t)));
        tween.OnBegin(() => from = getter());
        return Add(tween);
    }

    public Tween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        Vector3 from = default;
        var tween = new Tween(target, duration, t => setter(from + (to - from) * t));
        tween.OnBegin(() => from = getter());
        return Add(tween);
    }

    /// <summary>Moves a transform's local position.</summary>
    public Tween LocalMove(Transform transform, Vector3 to, float duration) =>
        To(transform.SceneObject, () => transform.LocalPosition, v => transform.LocalPosition = v, to, duration);

    /// <summary>Rotates a transform's local rotation to the given Euler degrees, along the shortest way.</summary>
    public Tween LocalRotate(Transform transform, Vector3 toEuler, float duration)
    {
        Quaternion from = default;
        var target = MathX.Euler(toEuler);
        var tween = new Tween(transform.SceneObject, duration, t => transform.LocalRotation = Quaternion.Slerp(from, target, t));
        tween.OnBegin(() => from = transform.LocalRotation);
        return Add(tween);
    }

    public Tween Add(Tween tween)
    {
        _added.Add(tween);
        return tween;
    }

    /// <summary>
    /// Advances the running tweens; those added during this frame start moving on the next. A tween that throws (its
    /// setter, start or completion) is logged and stopped, and the others go on.
    /// </summary>
    internal void Tick(float scaledDelta, float unscaledDelta, Logger log)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            bool finished;
            try
            {
                finished = _running[i].Advance(scaledDelta, unscaledDelta);
            }
            catch (Exception ex)
            {
                log.Error($"A tween of {Describe(_running[i].Target)} threw {ex.GetType().Name}: {ex.Message}; it was stopped");
                _running[i].Kill();
                finished = true;
            }
            if (finished)
            {
                _running.RemoveAt(i);
                i--;
            }
        }
        _running.AddRange(_added);
        _added.Clear();
    }

    private static string Describe(object? target) => target switch
    {
        SceneObject o => $"'{o.Name}'",
        Component c => $"{c.GetType().Name} on '{c.Name}'",
        null => "nothing",
        _ => target.GetType().Name,
    };
}
