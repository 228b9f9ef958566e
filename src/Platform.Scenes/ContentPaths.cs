namespace Platform.Scenes;

/// <summary>
/// Finds the <c>content/</c> folder: the one given, else the one next to the executable (the build copies it there),
/// else the nearest one above the working folder or the executable's folder (tests run from their bin folders).
/// </summary>
public static class ContentPaths
{
    public const string FolderName = "content";

    public static string Find(string? overrideRoot = null)
    {
        if (overrideRoot is not null)
        {
            var full = Path.GetFullPath(overrideRoot);
            return Directory.Exists(full) ? full : throw new DirectoryNotFoundException($"The content folder '{full}' does not exist.");
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, FolderName);
                if (File.Exists(Path.Combine(candidate, SceneList.FileName))) return candidate;
            }
        }
        throw new DirectoryNotFoundException(
            $"No '{FolderName}' folder with a {SceneList.FileName} was found next to the program or above '{Environment.CurrentDirectory}'.");
    }
}
