using DesktopFixture;
using Platform.Desktop;
using Platform.SceneGraph;

// Frame time of the fixture scene with a crowd of characters in a real window, uncapped, no vsync. Each crowd
// member is an animated procedural figure of eighteen meshes (seventeen body parts and a gun), so the default 200
// puts 3,600 moving mesh renderers on screen next to the static room.
// Usage: Desktop.Bench [--crowd N] [--frames N] [--width W --height H]
var rest = new List<string>();
var options = DesktopOptions.Parse(args, rest) with { VSync = false, TargetFps = 0, Stats = true, NoAudio = true, LogToConsole = false };
int crowd = 200;
int at = rest.IndexOf("--crowd");
if (at >= 0 && at + 1 < rest.Count) crowd = int.Parse(rest[at + 1], System.Globalization.CultureInfo.InvariantCulture);
if (options.Frames is null) options = options with { Frames = 600 };

var engine = new Engine(seed: 1);
FixtureScene.Build(engine, crowd);
var statistics = new FrameStatistics();
int code = DesktopHost.Run(engine, options, statistics);
Console.WriteLine($"crowd={crowd} characters ({crowd * 18} moving mesh renderers) + static room, window={options.Width}x{options.Height}");
return code;
