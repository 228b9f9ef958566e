using DesktopFixture;
using Platform.Desktop;
using Platform.Headless;
using Platform.SceneGraph;
using Varnel;

// Opens the fixture scene in a window; takes the desktop host's flags, plus --crowd N for more characters,
// --render-scale PERCENT for a smaller 3D view, or --range to play the game's firing range instead, --marks for the
// shadows-and-marks scene, or --lineup for every enemy kind side by side.
var rest = new List<string>();
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args, rest);
}
catch (FormatException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}
if (rest.Contains(RangeRun.Flag)) return RangeRun.Run(options, rest);
if (rest.Contains(MarksScene.Flag)) return MarksScene.Run(options, rest);
if (rest.Contains(LineupRun.Flag)) return LineupRun.Run(options);
int crowd = 0;
int at = rest.IndexOf("--crowd");
if (at >= 0 && (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], out crowd)))
{
    Console.Error.WriteLine("--crowd needs a whole number.");
    return 2;
}
var engine = PlatformModules.NewEngine(seed: 1);
GameBindings.Install(engine);
at = rest.IndexOf("--render-scale");
if (at >= 0)
{
    if (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], out int percent))
    {
        Console.Error.WriteLine("--render-scale needs a whole number (a percentage).");
        return 2;
    }
    var display = DesktopHost.DisplayFor(options);
    display.RenderScale = percent / 100f;
    engine.SetService(display);
}
FixtureScene.Build(engine, crowd);
return DesktopHost.Run(engine, options);
