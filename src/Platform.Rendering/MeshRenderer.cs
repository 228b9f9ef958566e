namespace Platform.Rendering;

/// <summary>Draws a primitive (unit size, scaled by the transform) or a custom mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape Shape = PrimitiveShape.Box;

    /// <summary>The mesh drawn when <see cref="Shape"/> is <see cref="PrimitiveShape.Custom"/>.</summary>
    public Mesh? Mesh;

    /// <summary>False for what should throw no shadow from the light (a roof over the room it covers).</summary>
    public bool CastShadows = true;
}
