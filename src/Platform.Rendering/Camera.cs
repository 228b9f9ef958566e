using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>
/// A camera looking along its object's +Z with +X to the right of the view. Viewport coordinates run 0-1 from the
/// bottom-left; screen coordinates are pixels from the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    public bool Orthographic;

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    [ConfigRange(0, ConfigLimits.Distance, AboveMin = true)] public float OrthographicSize = 5f;

    public Color Background = new(0.12f, 0.13f, 0.16f);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main(Engine engine)
    {
        foreach (var cam in engine.Enabled<Camera>())
        {
            if (cam.SceneObject.CompareTag(MainCameraTag)) return cam;
        }
        return null;
    }

    public Vector2 ScreenSize => Engine.ScreenSize;

    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1f;

    private float TanHalf => MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Viewport x, y (0-1) and the distance in front of the camera as z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * Aspect;
            return new Vector3(local.X / halfW * 0.5f + 0.5f, local.Y / halfH * 0.5f + 0.5f, local.Z);
        }
        float z = local.Z;
        float depth = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        halfH = depth * TanHalf;
        halfW = halfH * Aspect;
        return new Vector3(local.X / halfW * 0.5f + 0.5f, local.Y / halfH * 0.5f + 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * ScreenSize.X, v.Y * ScreenSize.Y, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return Orthographic ? ray.Origin + ray.Direction * (viewport.Z - NearClip) : Transform.Position + ray.Direction * (viewport.Z / MathF.Max(along, 1e-6f));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(ScreenSize.X > 0 ? screen.X / ScreenSize.X : 0, ScreenSize.Y > 0 ? screen.Y / ScreenSize.Y : 0, screen.Z);

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var offset = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClip);
            return new Ray(Transform.Position + Vector3.Transform(offset, rot), Transform.Forward);
        }
        var local = new Vector3(nx * TanHalf * Aspect, ny * TanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        return new Ray(Transform.Position + Vector3.Transform(local * NearClip, rot), dir);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }
}
