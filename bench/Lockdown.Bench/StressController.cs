using System.Numerics;
using Platform.Maths;
using Varnel;

/// <summary>
/// Scripted input for one soldier of the stress scene: it strafes left and right, sweeps its aim a little across
/// the enemy line and fires in bursts, each soldier on its own phase so the crowd never acts in lockstep.
/// </summary>
public sealed class StressController : PlayerController
{
    /// <summary>Seconds added to the clock, so soldiers are out of step with each other.</summary>
    public float Phase;

    /// <summary>Heading toward the enemy line, in degrees of yaw.</summary>
    public float Facing;

    private float Clock => Engine.Time.Time + Phase;

    public override Vector3 GetMovementAxis => new(Clock % 3f < 1.5f ? 0.6f : -0.6f, 0, 0);

    public override float GetInputFire1 => Clock % 1f < 0.9f ? 1f : 0f;

    public override void Aim() => Transform.Rotation = MathX.Euler(0, Facing + 8f * MathF.Sin(Clock * 0.8f), 0);
}
