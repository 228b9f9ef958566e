using System.Numerics;
using Platform.SceneGraph;

/// <summary>What the bot walks to, and why.</summary>
public sealed record BotGoal(BotGoal.Kind Why, Component Target, Vector3 Point)
{
    public enum Kind
    {
        /// <summary>An enemy to fight, too far to fight from here.</summary>
        Enemy = 0,

        /// <summary>A room whose fight has begun or is still to begin.</summary>
        Room = 1,

        /// <summary>A pickup or a weapon that helps.</summary>
        Pickup = 2,

        /// <summary>A closed door on the way to what is wanted.</summary>
        Door = 3,

        /// <summary>The level's goal.</summary>
        Goal = 4,
    }
}
