using System.Numerics;
using Varnel;

/// <summary>What a bot knows of one enemy: where it was last seen, whether it is in sight now, and how it moves.</summary>
public sealed class Sighting(Subject enemy)
{
    public Subject Enemy { get; } = enemy;

    /// <summary>The centre of its body when last seen (for the full bot: now).</summary>
    public Vector3 Position { get; set; }

    /// <summary>Its velocity over the ground, from the last two frames it was seen in.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>In sight this frame: in range, and the first thing a ray from the bot's eye toward it meets.</summary>
    public bool InSight { get; set; }

    /// <summary>When the stretch of sight that goes on now (or ended last) began.</summary>
    public float SightBegan { get; set; }

    public float LastSeen { get; set; }

    /// <summary>When the bot first came to know of it.</summary>
    public float FirstSeen { get; init; }

    /// <summary>Frame the knowledge was last refreshed in, so enemies gone from the level are dropped.</summary>
    internal int Frame { get; set; }
}
