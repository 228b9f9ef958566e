namespace Lockdown;

public static class ExitCodes
{
    public const int Done = 0;

    /// <summary>Bad options, or a scene that failed to load.</summary>
    public const int Failed = 2;
}
