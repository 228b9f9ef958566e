namespace Varnel;

/// <summary>The subject's side of the AI brain: finding it, handing it out, and its agent at death and revival.</summary>
public sealed partial class Subject
{
    private Intellect? _intellect;

    /// <summary>The subject's AI brain; only subjects of the <see cref="SubjectGroup.Intellect"/> group have one.</summary>
    public Intellect? GetIntellect() => _intellect is not null && _intellect.IsAlive ? _intellect : null;

    /// <summary>
    /// A brain added to the object after the subject (in code rather than scene data) introduces itself, so the
    /// look-up at creation does not depend on the order of the components.
    /// </summary>
    internal void AdoptIntellect(Intellect intellect)
    {
        if (Stats.SubjectGroup == SubjectGroup.Intellect) _intellect = intellect;
    }

    partial void LookUpIntellect() => _intellect = GetComponent<Intellect>();

    partial void SetIntellectAgentEnabled(bool enabled) => GetComponent<Intellect>()?.AgentEnabled(enabled);

    partial void DetectIntellect(ref bool has) => has = GetComponent<Intellect>() is not null;
}
