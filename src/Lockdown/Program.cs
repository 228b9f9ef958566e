using Platform.Desktop;
using Platform.SceneGraph;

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
return DesktopHost.Run(new Engine(), options);
