using System.Numerics;
using Platform.SceneGraph;

/// <summary>The full bot's aim: at once, true, and as fast as the stick moves.</summary>
public sealed class FullAim(Engine engine) : BotAim(engine)
{
    public override bool Ready(Sighting target, float time) => true;

    protected override float Steer(float wanted, float facing, Sighting? target, Vector3 from, float time, float delta) => wanted;
}
