using System.Numerics;
using Platform.SceneGraph;

/// <summary>The full bot's senses: every enemy of the level, wherever it is; in sight as a ray says.</summary>
public sealed class FullPerception(Engine engine) : BotPerception(engine)
{
    protected override bool KnowsUnseen => true;

    protected override bool CanSee(Vector3 point) => true;
}
