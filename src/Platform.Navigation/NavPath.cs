using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A path over the navigation surface: its corners from start to end. The corner list is reused by each query
/// that fills the path, so keeping one path per caller makes repeated queries allocation-free.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new(32);

    public IReadOnlyList<Vector3> Corners => _corners;

    public NavPathStatus Status { get; private set; }

    /// <summary>The surface version the path was computed on; a different current version means it is stale.</summary>
    public int SurfaceVersion { get; private set; }

    /// <summary>Sum of the corner-to-corner distances.</summary>
    public float Length
    {
        get
        {
            float total = 0;
            for (int i = 1; i < _corners.Count; i++) total += Vector3.Distance(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void Begin(int surfaceVersion)
    {
        _corners.Clear();
        SurfaceVersion = surfaceVersion;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner) => _corners.Add(corner);

    internal void Finish(NavPathStatus status) => Status = status;
}
