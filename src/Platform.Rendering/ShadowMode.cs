namespace Platform.Rendering;

/// <summary>How the window draws shadows: none, soft blobs under what stands on the floor, or shadows cast by the
/// light from everything that stands in it.</summary>
public enum ShadowMode
{
    Off,
    Blob,
    Full,
}
