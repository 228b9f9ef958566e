using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// A spike trap that slides between two local positions for as long as it exists and takes 1 health from every
/// actor body ("Flesh") that enters it, once per entry and past any armour.
/// </summary>
public sealed class Spikes : Component
{
    public const string FleshTag = "Flesh";

    public ParticleEmitter? blood;
    public float X1, Y1, Z1;
    public float X2, Y2, Z2;
    public float T;
    public float D;
    public bool x, y, z;

    private Action? _toSecond;
    private Action? _again;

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

    public void AnimateNew()
    {
        _toSecond ??= () => Engine.Tweens.LocalMove(Transform, new Vector3(X2, Y2, Z2), T).SetDelay(D).OnComplete(_again!);
        _again ??= AnimateNew;
        Engine.Tweens.LocalMove(Transform, new Vector3(X1, Y1, Z1), T).SetDelay(D).OnComplete(_toSecond);
    }

    protected override void OnTriggerEnter(Collider other)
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

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(FleshTag)) Engine.Log.Info("exit", SceneObject);
    }
}
