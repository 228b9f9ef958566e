namespace Platform.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: an end point is off the surface, or no query has filled the path yet.</summary>
    Invalid,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,

    Complete,
}
