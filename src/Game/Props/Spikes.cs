using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>
/// A spike trap that slides between two local positions for as long as it exists and takes 1 health from every
/// actor body ("Flesh") that enters it, once per entry and past any armour. Each leg holds for <see cref="D"/>
/// seconds, then moves for <see cref="T"/>; the legs are read off one clock, so a leg that ends part-way through a
/// frame hands the rest of that frame to the next, and a cycle lasts 2 x (D + T) however long it runs.
/// </summary>
[SceneComponent]
public sealed class Spikes : Component, ITriggerReceiver
{
    public const string FleshTag = "Flesh";

    public ParticleEmitter? blood;
    public float X1, Y1, Z1;
    public float X2, Y2, Z2;
    public float T;
    public float D;
    public bool x, y, z;

    private double _clock;
    private Vector3 _origin;
    private bool _running;

    public override void ResetToDefaults()
    {
        blood = null;
        X1 = Y1 = Z1 = 0;
        X2 = Z2 = 0;
        Y2 = -1;
        T = 0.5f;
        D = 1;
        x = y = z = false;
    }

    protected override void OnStart() => AnimateNew();

    /// <summary>Starts the rhythm from where the trap stands now: its first leg goes to the first position.</summary>
    public void AnimateNew()
    {
        _origin = Transform.LocalPosition;
        _clock = 0;
        _running = true;
    }

    protected override void OnUpdate()
    {
        if (!_running) return;
        _clock += Engine.Time.DeltaTime;
        var first = new Vector3(X1, Y1, Z1);
        var second = new Vector3(X2, Y2, Z2);
        double legLength = Math.Max(D, 0) + Math.Max(T, 0);
        if (legLength <= 0)
        {
            Transform.LocalPosition = second;
            return;
        }
        long leg = (long)Math.Floor(_clock / legLength);
        double into = _clock - leg * legLength;
        var to = leg % 2 == 0 ? first : second;
        var from = leg == 0 ? _origin : leg % 2 == 0 ? second : first;
        float t = T <= 0 ? 1 : (float)Math.Clamp((into - Math.Max(D, 0)) / T, 0, 1);
        Transform.LocalPosition = Vector3.Lerp(from, to, t);
    }

    public void OnTriggerEnter(Collider other)
    {
        var body = other.SceneObject;
        if (!body.CompareTag(FleshTag)) return;
        Engine.Log.Info("ggg", SceneObject);
        blood?.Play();
        var subject = body.GetComponent<Subject>();
        if (subject is null)
        {
            Engine.Log.Error($"Spikes: '{body.Name}' is tagged {FleshTag} but has no Subject to hurt.", SceneObject);
            return;
        }
        subject.Health -= 1;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(FleshTag)) Engine.Log.Info("exit", SceneObject);
    }
}
