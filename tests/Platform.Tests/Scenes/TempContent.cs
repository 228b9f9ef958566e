/*
 * Gives tests a uniquely named folder under the system temp path, so parallel tests cannot
 * collide. With chains file creation in an initializer, Write returns the full path, and Dispose
 * deletes the whole tree.
 */
namespace Platform.Tests.Scenes;

/// <summary>A throw-away content folder with the files a test writes into it.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Root is already set here.
    /// </summary>
    public TempContent() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "lockdown-tests", Guid.NewGuid().ToString("N"));

    public TempContent With(string relativePath, string text)
    {
        Write(relativePath, text);
        return this;
    }

    public string Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
