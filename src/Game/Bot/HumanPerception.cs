using System.Numerics;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// A person's senses: an enemy is known once it has been on the screen and in the line of sight, and is then
/// remembered where it was last seen, until the bot stands there and finds it gone. A slow shot is stepped away from
/// only once it has been in view for the reaction time.
/// </summary>
public sealed class HumanPerception(Engine engine) : BotPerception(engine)
{
    /// <summary>How near the place an enemy was last seen the bot must come to find out it has gone.</summary>
    public const float LookedThere = 1.5f;

    protected override bool KnowsUnseen => false;

    protected override float ReactionTime => HumanAim.ReactionTime;

    protected override bool CanSee(Vector3 point)
    {
        var camera = Camera.Main(Engine);
        if (camera is null) return true;
        var v = camera.WorldToViewportPoint(point);
        return v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }

    protected override bool Forgets(Subject player, Sighting s) =>
        !s.InSight && Vector3.Distance(Flat(player.Transform.Position), Flat(s.Position)) < LookedThere;
}
