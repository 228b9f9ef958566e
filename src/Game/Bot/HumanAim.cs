using System.Numerics;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// A person's aim: no action on an enemy before <see cref="ReactionTime"/> has passed since it was first seen or
/// since the bot turned to it, an error of at least <see cref="BaseError"/> degrees plus <see cref="ErrorPerSpeed"/>
/// for each unit per second the target moves across the line of sight, and a turn of at most
/// <see cref="TurnRate"/> degrees per second. The error comes from the bot's own random source, seeded from the
/// run's seed, so the game's own random numbers are never drawn and a recording replays without the bot.
/// </summary>
public sealed class HumanAim(Engine engine, int seed) : BotAim(engine)
{
    public const float ReactionTime = 0.25f;
    public const float BaseError = 2f;
    public const float ErrorPerSpeed = 1f;
    public const float TurnRate = 540f;

    /// <summary>How long one misjudgement of the aim lasts before the next.</summary>
    public const float ErrorHeld = 0.5f;

    private readonly Random _random = new(unchecked(seed * 7919 + 17));
    private Subject? _target;
    private float _targetSince = float.MinValue;
    private float _yaw = float.NaN;
    private float _errorScale;
    private float _nextError;

    public override bool Ready(Sighting target, float time)
    {
        if (!ReferenceEquals(target.Enemy, _target))
        {
            _target = target.Enemy;
            _targetSince = time;
            _nextError = time;
        }
        return time - MathF.Max(target.FirstSeen, _targetSince) >= ReactionTime;
    }

    protected override float Steer(float wanted, float facing, Sighting? target, Vector3 from, float time, float delta)
    {
        if (target is not null)
        {
            if (time >= _nextError)
            {
                // A misjudgement to one side or the other, from one to one and a half times the error.
                _errorScale = (_random.Next(2) == 0 ? -1 : 1) * (1f + 0.5f * (float)_random.NextDouble());
                _nextError = time + ErrorHeld;
            }
            wanted += ErrorDegrees(target, from) * _errorScale * MathF.PI / 180f;
        }
        // The aim starts from where the body faces, and it turns from there.
        if (float.IsNaN(_yaw)) _yaw = facing;
        float turn = Wrap(wanted - _yaw);
        float most = TurnRate * MathF.PI / 180f * delta;
        _yaw = Wrap(_yaw + Math.Clamp(turn, -most, most));
        return _yaw;
    }

    /// <summary>The size of the error against a target seen from a point, in degrees.</summary>
    private static float ErrorDegrees(Sighting target, Vector3 from)
    {
        var line = BotPerception.Flat(target.Position - from);
        float length = line.Length();
        float across = length < 1e-3f ? target.Velocity.Length() : MathF.Abs(Vector3.Cross(line / length, target.Velocity).Y);
        return BaseError + ErrorPerSpeed * across;
    }

    private static float Wrap(float radians)
    {
        while (radians > MathF.PI) radians -= 2 * MathF.PI;
        while (radians < -MathF.PI) radians += 2 * MathF.PI;
        return radians;
    }
}
