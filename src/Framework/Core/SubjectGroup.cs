namespace Varnel;

public enum SubjectGroup
{
    Player = 0,
    /// <summary>Driven by an AI brain.</summary>
    Intellect = 1,
    /// <summary>Neither player nor AI (destructible things).</summary>
    Other = 2,
}
