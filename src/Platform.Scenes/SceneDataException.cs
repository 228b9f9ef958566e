using Platform.Data;

namespace Platform.Scenes;

/// <summary>
/// A scene, template, scene list or resource file that cannot be used. The message names the file, the JSON path of
/// the offending value (for example <c>$.objects[2].components[0].Speed</c>) and what was expected there.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {StrictJson.Clip(jsonPath)}: {StrictJson.Clip(problem)}", inner)
    {
        File = file;
        JsonPath = StrictJson.Clip(jsonPath);
        Problem = StrictJson.Clip(problem);
    }

    public string File { get; }

    public string JsonPath { get; }

    public string Problem { get; }
}
