using System.Globalization;
using DesktopFixture;
using Lockdown;
using Platform.App;
using Platform.Desktop;
using Platform.Headless;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;

// Frame time in a real window, uncapped, no vsync.
// Usage: Desktop.Bench [--crowd N] [--frames N | --seconds S] [--width W --height H]
//        Desktop.Bench --scene NAME | --level N [--no-feedback] [--fill-marks] [--shadows off|blob|full] [--render-scale PERCENT[,PERCENT...]] [--frames N | --seconds S] [--width W --height H]
// Without a scene it draws the fixture scene with a crowd of characters: each is an animated procedural figure of
// eighteen meshes (seventeen body parts and a gun), so the default 200 puts 3,600 moving mesh renderers on screen
// next to the static room. With a scene (or a level of the gameplay scene) it plays the game there under the
// autopilot for 30 s, with the window's fight effects as a player gets them unless --no-feedback. A level is played
// by the bot in god mode from inside its first room, so the whole run is a fight and not the walk to it. The fight
// effects draw at the High preset; --fill-marks keeps the marks of the fight and the flashes of light at their caps.
// Several render scales take turns every 30 frames in the one run, and each gets its own line of frame times.
var rest = new List<string>();
var options = DesktopOptions.Parse(args, rest) with { VSync = false, TargetFps = 0, Stats = true, NoAudio = true, LogToConsole = false };
string? scene = Value("--scene");
string? level = Value("--level");
if (scene is not null || level is not null) return PlayGame(scene, level, !rest.Contains("--no-feedback"), rest.Contains("--fill-marks"));

int crowd = int.Parse(Value("--crowd") ?? "200", CultureInfo.InvariantCulture);
if (options.Frames is null) options = options with { Frames = 600 };
var engine = PlatformModules.NewEngine(seed: 1);
FixtureScene.Build(engine, crowd);
var statistics = new FrameStatistics();
int code = DesktopHost.Run(engine, options, statistics);
Console.WriteLine($"crowd={crowd} characters ({crowd * 18} moving mesh renderers) + static room, window={options.Width}x{options.Height}");
return code;

int PlayGame(string? name, string? levelText, bool feedback, bool fillMarks)
{
    int? levelNumber = levelText is null ? null : int.Parse(levelText, CultureInfo.InvariantCulture);
    var launch = new LaunchOptions { Scene = name, Level = levelNumber, Autoplay = true, God = levelNumber.HasValue, Seed = 1 };
    var start = GameStart.Open(launch, TextWriter.Null, Console.Error, echoLog: false);
    if (start is null) return 2;
    var game = start.Game.Engine;
    if (levelNumber.HasValue) game.CreateObject("Bench: first room").AddComponent<FirstRoomEntry>();
    // The game's own settings cap the frame rate; a benchmark wants every frame it can get.
    var display = DisplaySettings.For(game);
    display.FrameCap = 0;
    display.VSync = false;
    display.Fullscreen = false;
    (display.Width, display.Height) = (options.Width, options.Height);
    var scales = (Value("--render-scale") ?? "100").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture) / 100f).ToArray();
    var alternation = game.CreateObject("Bench: render scales").AddComponent<RenderScaleAlternation>();
    alternation.Use(scales);
    MarkFiller? filler = null;
    if (feedback)
    {
        CombatFeedback.Install(game);
        // The High preset, whatever the saved settings say: every shadow, mark and flash.
        var look = FeedbackOptions.Of(game);
        look.Preset = GraphicsPreset.High;
        look.Shadows = Value("--shadows") is { } mode ? Enum.Parse<ShadowMode>(mode, ignoreCase: true) : ShadowMode.Full;
        if (fillMarks) filler = game.CreateObject("Bench: marks").AddComponent<MarkFiller>();
    }
    if (options.Frames is null && options.Seconds is null) options = options with { Seconds = 30 };
    var stats = new FrameStatistics();
    int result = DesktopHost.Run(game, options with { DataDirectory = start.DataDir }, stats);
    int standing = 0, down = 0;
    foreach (var s in game.Enabled<Subject>())
    {
        if (s.IsDead) down++;
        else standing++;
    }
    string fight = start.Run is { } run ? $"; the player fired {run.Shots} shots and killed {run.Kills}" : "";
    string where = levelNumber.HasValue ? $"level {levelNumber} from its first room" : $"scene={start.Scene.Name}";
    if (scales.Length > 1) Console.WriteLine(alternation.Summary());
    Console.WriteLine($"{where} under the autopilot, fight effects {(feedback ? "on" : "off")}, window={options.Width}x{options.Height}, render scale {string.Join("/", scales.Select(s => s.ToString("P0", CultureInfo.InvariantCulture)))}; at the end {standing} actors stand, {down} are down{fight}");
    if (filler is { Frames: > 1 } f)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"marks alive per frame: decals {f.DecalFrames / (double)(f.Frames - 1):F1} of {FeedbackEffects.MaxDecals}, lights {f.LightFrames / (double)(f.Frames - 1):F2} of {FeedbackEffects.MaxLights}, both full in {f.FullFrames} of {f.Frames - 1} frames"));
    return result;
}

string? Value(string flag)
{
    int at = rest.IndexOf(flag);
    return at >= 0 && at + 1 < rest.Count ? rest[at + 1] : null;
}
