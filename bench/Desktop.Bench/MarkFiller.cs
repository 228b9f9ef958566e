using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;

/// <summary>
/// Keeps the window's marks of the fight and its flashes of light at their caps, on the floor round the camera's
/// point of view, so the drawing is measured at its worst. Counts what is alive each frame. Its own random numbers:
/// the game's stay untouched.
/// </summary>
public sealed class MarkFiller : Component
{
    private static readonly DecalKind[] Kinds = [DecalKind.Blood, DecalKind.Scorch, DecalKind.BulletHole];
    private static readonly Color[] Colors = [new(0.45f, 0.02f, 0.04f, 0.85f), new(0.05f, 0.04f, 0.035f, 0.8f), new(0.06f, 0.06f, 0.07f, 0.9f)];
    private uint _random = 12345;

    public long Frames { get; private set; }

    public long DecalFrames { get; private set; }

    public long LightFrames { get; private set; }

    /// <summary>Frames drawn with every mark and every light there.</summary>
    public long FullFrames { get; private set; }

    protected override void OnLateUpdate()
    {
        if (FeedbackEffects.Of(Engine) is not { } effects || Camera.Main(Engine) is not { } camera) return;
        if (Frames++ > 0)
        {
            DecalFrames += effects.Decals.Length;
            LightFrames += effects.Lights.Length;
            if (effects.Decals.Length == FeedbackEffects.MaxDecals && effects.Lights.Length == FeedbackEffects.MaxLights) FullFrames++;
        }
        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        var centre = ray.Direction.Y < -1e-3f ? ray.GetPoint(-ray.Origin.Y / ray.Direction.Y) : camera.Transform.Position with { Y = 0 };
        for (int i = effects.Decals.Length; i < FeedbackEffects.MaxDecals; i++)
        {
            int k = (int)(Next() * Kinds.Length) % Kinds.Length;
            var at = centre + new Vector3((Next() - 0.5f) * 24f, 0, (Next() - 0.5f) * 14f);
            effects.AddDecal(at, Vector3.UnitY, Kinds[k], Colors[k], 0.2f + Next() * 0.9f);
        }
        // Four fresh ones every frame: each takes the oldest's place, so all four are still alive when drawn.
        for (int i = 0; i < FeedbackEffects.MaxLights; i++)
            effects.AddLight(centre + new Vector3((Next() - 0.5f) * 16f, 1f, (Next() - 0.5f) * 10f), new Color(1f, 0.7f, 0.35f));
    }

    private float Next()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return _random / (float)uint.MaxValue;
    }
}
