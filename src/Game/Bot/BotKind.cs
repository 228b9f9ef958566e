/// <summary>Which bot plays the levels under <c>--autoplay</c>.</summary>
public enum BotKind
{
    /// <summary>Knows the whole level and aims true.</summary>
    Full = 0,

    /// <summary>Plays with a person's limits: what it has seen, reaction time, aim error and turn speed.</summary>
    Human = 1,
}
