using System.Numerics;
using Platform.Input;
using Varnel;

/// <summary>
/// A simple autopilot for the firing range, playing as a gamepad would. In each round it takes the next weapon,
/// strafes a little (left and right in turn), then stands still and fires in short bursts, so semi-automatic
/// weapons fire too, while the right stick sweeps the aim slowly across the row of targets.
/// </summary>
public sealed class RangeAutoplay : IInputDevice
{
    public const float Round = 2f;
    public const float Strafe = 0.6f;

    /// <summary>Half the sweep, in degrees either side of straight down the range.</summary>
    public const float Sweep = 35f;

    private float _time;
    private int _rounds;

    /// <summary>Where the right stick points now.</summary>
    public Vector2 Stick { get; private set; }

    public void Poll(InputState state, float unscaledDelta)
    {
        _time += unscaledDelta;
        int round = (int)(_time / Round);
        float inRound = _time - round * Round;
        if (round > _rounds)
        {
            _rounds = round;
            state.AddAxis(InputNames.ScrollWheel, 1);
        }
        if (inRound < Strafe) state.AddAxis(InputNames.Horizontal, round % 2 == 0 ? 1f : -1f);
        else if (inRound > Strafe + 0.5f && inRound % 0.25f < 0.12f) state.AddAxis(InputNames.Fire1, 1);
        float aim = Sweep * MathF.PI / 180f * MathF.Sin(_time * 0.9f);
        Stick = new Vector2(MathF.Sin(aim), MathF.Cos(aim));
        state.AddAxis(InputNames.AimHorizontal, Stick.X);
        state.AddAxis(InputNames.AimVertical, Stick.Y);
        state.ActiveDevice = BoundInputDevice.Gamepad;
    }
}
