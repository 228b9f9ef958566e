using System.Globalization;
using System.Numerics;
using Platform.Animation;
using Platform.Desktop;
using Platform.Headless;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;

namespace DesktopFixture;

/// <summary>
/// A lit floor with a wall, two crates and a figure for the window's shadows and marks: the light falls toward +X,
/// so the wall's shadow covers the crate east of it and the figure's shadow the low crate east of it. With
/// <see cref="HitsFlag"/> N, a shot strikes the floor once a frame, at <see cref="Spot"/> 0, 1, ... N - 1, reported
/// the way projectiles report theirs. <see cref="ShadowsFlag"/> picks the shadow mode.
/// </summary>
public static class MarksScene
{
    public const string Flag = "--marks";
    public const string ShadowsFlag = "--shadows";
    public const string HitsFlag = "--hits";

    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(1f, -1.2f, 0f));

    public static readonly Color FloorColor = new(0.36f, 0.37f, 0.4f);

    /// <summary>The crate in the wall's shadow: its top's middle.</summary>
    public static readonly Vector3 WallShadowedCrateTop = new(-2.2f, 1f, 1.5f);

    /// <summary>The low crate behind the figure, on the line of the figure's shadow across its top.</summary>
    public static readonly Vector3 FigureShadowedCrateTop = new(2.55f, 0.5f, 0f);

    /// <summary>Lit floor beside each, further from the light than its shadow reaches.</summary>
    public static readonly Vector3 LitFloorBesideWall = new(1.2f, 0f, 1.5f);

    public static readonly Vector3 LitFloorBesideFigure = new(4.8f, 0f, 0f);

    public static int Run(DesktopOptions options, IReadOnlyList<string> rest)
    {
        var engine = PlatformModules.NewEngine(seed: 1);
        var mode = Enum.Parse<ShadowMode>(Value(rest, ShadowsFlag) ?? "Full", ignoreCase: true);
        int hits = int.Parse(Value(rest, HitsFlag) ?? "0", CultureInfo.InvariantCulture);
        Build(engine, mode, hits);
        return DesktopHost.Run(engine, options);
    }

    public static void Build(Engine engine, ShadowMode mode, int hits)
    {
        if (engine.GetService<AnimationSystem>() is null) AnimationSystem.Install(engine);
        CombatFeedback.Install(engine);
        FeedbackOptions.Of(engine).Shadows = mode;

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 13, -12);
        cam.Transform.LookAt(new Vector3(0, 0, -2));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;

        var sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(LightDirection);
        sun.AddComponent<Light>().Ambient = 0.4f;

        var floor = Block(engine, "Floor", new Vector3(0, -0.25f, -2), new Vector3(20, 0.5f, 20), FloorColor);
        Block(engine, "Wall", new Vector3(-3.25f, 1.5f, 1.5f), new Vector3(0.5f, 3f, 4f), new Color(0.55f, 0.58f, 0.62f));
        Block(engine, "Crate", new Vector3(-2.2f, 0.5f, 1.5f), new Vector3(1f, 1f, 1.2f), new Color(0.58f, 0.42f, 0.24f));
        Block(engine, "Low Crate", new Vector3(2.9f, 0.25f, 0f), new Vector3(1.2f, 0.5f, 1.6f), new Color(0.58f, 0.42f, 0.24f));
        var figure = engine.CreateObject("Figure");
        figure.Transform.Position = new Vector3(2f, 0, 0);
        figure.AddComponent<HumanoidFigure>().Height = 1.8f;
        if (hits > 0) floor.Attach(new Hits(hits, floor));
    }

    /// <summary>Where hit <paramref name="i"/> strikes the floor: a grid in front of the wall, in the light.</summary>
    public static Vector3 Spot(int i) => new(-4.8f + i % 13 * 0.8f, 0f, -2f - i / 13 * 0.6f);

    private static SceneObject Block(Engine engine, string name, Vector3 at, Vector3 size, Color color)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.IsStatic = true;
        r.SharedMaterial = new Material(name) { Color = color };
        return o;
    }

    private static string? Value(IReadOnlyList<string> rest, string flag)
    {
        for (int i = 0; i < rest.Count - 1; i++)
        {
            if (rest[i] == flag) return rest[i + 1];
        }
        return null;
    }

    private sealed class Hits(int count, SceneObject floor) : Component
    {
        private int _done;

        protected override void OnUpdate()
        {
            if (_done == count) return;
            FeedbackEffects.Of(Engine)?.ReportImpact(Spot(_done), Vector3.UnitY, floor, burst: false);
            _done++;
        }
    }
}
