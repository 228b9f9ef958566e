using System.Globalization;
using System.Numerics;
using Platform.Desktop;
using Platform.Input;
using Varnel;

namespace DesktopFixture;

/// <summary>
/// Plays the game's firing range in the window with the player's own devices, optionally with a scripted gamepad,
/// and prints where every actor ended and how it fared, one "subject" line each, for window tests to read.
/// </summary>
public static class RangeRun
{
    public const string Flag = "--range";

    /// <summary>Followed by "x,y,fireAt,fireFor": hold the right stick at (x, y) and pull the right trigger from
    /// fireAt for fireFor seconds, as a gamepad would.</summary>
    public const string StickFlag = "--stick";

    public static int Run(DesktopOptions options, IReadOnlyList<string> rest)
    {
        var game = new GameHost(seed: 1, captureLog: false);
        int stick = IndexOf(rest, StickFlag);
        if (stick >= 0) game.Engine.Input.AddDevice(ScriptedStick(rest[stick + 1]));
        game.Load("firing-range");
        int code = DesktopHost.Run(game.Engine, options);
        var input = game.Engine.Input;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"input {input.ActiveDevice ?? "none"}|pointer {input.PointerPosition.X:F0} {input.PointerPosition.Y:F0}"));
        foreach (var c in game.Engine.AllComponents)
        {
            if (c is not Subject s || !s.IsActiveAndEnabled) continue;
            var p = s.Transform.Position;
            var f = s.Transform.Forward;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"subject {s.Name}|health {s.Health}|at {p.X:F3} {p.Y:F3} {p.Z:F3}|facing {f.X:F3} {f.Z:F3}"));
        }
        return code;
    }

    private static int IndexOf(IReadOnlyList<string> rest, string flag)
    {
        for (int i = 0; i < rest.Count - 1; i++)
        {
            if (rest[i] == flag) return i;
        }
        return -1;
    }

    private static IInputDevice ScriptedStick(string text)
    {
        var v = text.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new TimedStick(new Vector2(v[0], v[1]), v[2], v[3]);
    }

    private sealed class TimedStick(Vector2 stick, float fireAt, float fireFor) : IInputDevice
    {
        private readonly ScriptedInputDevice _pad = new() { StandsFor = BoundInputDevice.Gamepad };
        private float _time;

        public void Poll(InputState state, float unscaledDelta)
        {
            _time += unscaledDelta;
            _pad.SetAxis(InputNames.AimHorizontal, stick.X);
            _pad.SetAxis(InputNames.AimVertical, stick.Y);
            _pad.SetAxis(InputNames.Fire1, _time >= fireAt && _time < fireAt + fireFor ? 1 : 0);
            _pad.Poll(state, unscaledDelta);
        }
    }
}
