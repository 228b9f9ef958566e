/*
 * Sets up an engine without a window for framework tests and steps it at a fixed 0.02 s a frame.
 * The constructor installs content types and bindings, captures the log, places the main camera
 * and publishes the preferences; tests then add subjects with MakeSubject and move time on with
 * Run or Frames.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Headless;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Framework.Tests;

/// <summary>A headless engine with framework settings, a main camera and helpers to make subjects.</summary>
internal sealed class World
{
    public const float Dt = 0.02f;

    public World(bool friendlyFire = false, bool floatingText = true)
    {
        Engine = PlatformModules.NewEngine(seed: 1);
        VarnelContent.AddTo(ContentTypes.Of(Engine));
        GameBindings.Install(Engine);
        Engine.Log.Capture();
        var cam = Engine.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        Camera = cam.AddComponent<Camera>();

        TextTemplate = SceneObject.CreateTemplate("FloatingText");
        TextTemplate.AddComponent<ScreenText>();
        TextTemplate.AddComponent<FloatingText>().ResetToDefaults();
        Prefs = new Preferences { FriendlyFire = friendlyFire, UseFloatingText = floatingText, TextPrefab = TextTemplate };
        // This slot is static, so the World created last decides which preferences are read
        // through it.
        StaticUtil.Preferences = Prefs;
    }

    public Engine Engine { get; }
    public Camera Camera { get; }
    public SceneObject TextTemplate { get; }
    public Preferences Prefs { get; }
    public Logger Log => Engine.Log;

    /// <summary>A subject with the default configuration, no animator and no weapons.</summary>
    public Subject MakeSubject(string name = "s", int team = 0, Action<Subject>? configure = null)
    {
        var obj = Engine.CreateObject(name);
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.UseKinetor = false;
        s.Stats.SubjectGroup = SubjectGroup.Other;
        s.Stats.TeamId = team;
        // Runs after the defaults and before Attach, so the caller's changes win and are in place
        // when the subject joins its object.
        configure?.Invoke(s);
        obj.Attach(s);
        return s;
    }

    /// <summary>
    /// Rounds to the nearest frame, so a quotient just under a whole number doesn't lose one: 0.5 s
    /// gives 25 frames.
    /// </summary>
    public void Run(float seconds) => Engine.Run((int)MathF.Round(seconds / Dt), Dt);

    public void Frames(int n) => Engine.Run(n, Dt);
}
