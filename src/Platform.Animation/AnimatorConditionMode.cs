namespace Platform.Animation;

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set; taking the transition consumes it.</summary>
    Trigger,

    /// <summary>The bool is true.</summary>
    True,

    /// <summary>The bool is false.</summary>
    False,

    /// <summary>The float or int is above the threshold.</summary>
    Greater,

    /// <summary>The float or int is below the threshold.</summary>
    Less,

    /// <summary>The int equals the threshold.</summary>
    Equals,

    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}
