/*
 * Names the shapes MeshFactory.Build can make, plus Custom, for which it throws.
 */
namespace Platform.Rendering;

public enum PrimitiveShape
{
    Custom,
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Plane,
}
