using System.Numerics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// Stirs a smoke emitter's particles so they drift irregularly: every frame each particle's velocity gets a push
/// from the curve, looked up by the particle's index spread by <see cref="Scalar"/> with a little randomness and
/// divided by <see cref="Sanity"/>. An axis whose spread or divisor is not positive is reported once and left still.
/// </summary>
[SceneComponent]
public sealed class SmokeTrail : Component
{
    public Curve? Curve;
    public Vector3 Scalar = new(20, 20, 20);
    public Vector3 Sanity = new(1, 1, 1);
    private ParticleEmitter? _system;
    [ReusedStorage] private Particle[] _particles = [];
    private bool _checked;

    public override void ResetToDefaults()
    {
        Curve = null;
        Scalar = new Vector3(20, 20, 20);
        Sanity = new Vector3(1, 1, 1);
    }

    protected override void OnLateUpdate()
    {
        if (!_checked)
        {
            _checked = true;
            _system = GetComponent<ParticleEmitter>();
            if (!AllPositive(Scalar)) Engine.Log.Error("SmokeTrail cannot process zero or negative values. Use a positive number.", SceneObject);
            if (!AllPositive(Sanity)) Engine.Log.Error("SmokeTrail cannot process zero or negative values. Use a positive number.", SceneObject);
        }
        if (_system is null || !_system.IsAlive || Curve is null) return;
        int capacity = _system.MaxParticles;
        if (_particles.Length < capacity) _particles = new Particle[capacity];
        int n = _system.GetParticles(_particles);
        var random = Engine.Random;
        for (int i = 0; i < n; i++)
        {
            float rx = random.Range(0.7f, 1.3f);
            float ry = random.Range(0.7f, 1.3f);
            float rz = random.Range(0.7f, 1.3f);
            _particles[i].Velocity += new Vector3(Push(i, Scalar.X, rx, Sanity.X), Push(i, Scalar.Y, ry, Sanity.Y), Push(i, Scalar.Z, rz, Sanity.Z));
        }
        _system.SetParticles(_particles, n);
    }

    private float Push(int index, float spread, float jitter, float divisor) =>
        spread > 0 && divisor > 0 ? Curve!.Evaluate(index / spread * jitter) / divisor : 0f;

    private static bool AllPositive(Vector3 v) => v.X > 0 && v.Y > 0 && v.Z > 0;
}
