namespace Platform.Data;

/// <summary>JSON that parses but cannot be used as text: a string or key that is not valid Unicode, or a key that
/// appears twice in one object. <see cref="JsonPath"/> names the value.</summary>
public sealed class JsonTextException(string jsonPath, string problem) : Exception($"{jsonPath}: {problem}")
{
    public string JsonPath { get; } = jsonPath;

    public string Problem { get; } = problem;
}
