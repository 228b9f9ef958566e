using System.Numerics;
using Platform.SceneGraph;

namespace DesktopFixture;

/// <summary>Turns its object about the vertical axis, so crowd members are moving geometry every frame.</summary>
public sealed class Spinner : Component
{
    public float Speed = 90f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, Speed * Engine.Time.DeltaTime, 0));
}
