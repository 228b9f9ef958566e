using Platform.Input;

/// <summary>
/// A simple autopilot for the firing range. In each round it takes the next weapon, strafes a little (left and
/// right in turn), then stands still, which turns the character down the range, and fires in short bursts so
/// semi-automatic weapons fire too.
/// </summary>
public sealed class RangeAutoplay : IInputDevice
{
    public const float Round = 2f;
    public const float Strafe = 0.6f;

    private float _time;
    private int _rounds;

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
        state.ActiveDevice = "autoplay";
    }
}
