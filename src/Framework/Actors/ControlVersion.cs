namespace Varnel;

/// <summary>Input back end selection (configuration only).</summary>
public enum ControlVersion
{
    Stock = 0,
    Padway = 1,
    Linkrow = 2,
}
