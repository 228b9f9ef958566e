namespace Platform.Scenes;

/// <summary>
/// What an expander is given: the source text, the file's label for messages (relative to the content folder) and
/// the content folder, so that it can check the templates it names.
/// </summary>
public sealed record SceneExpansion(string Text, string Label, string ContentRoot)
{
    /// <summary>Whether a content-relative file exists inside the content folder.</summary>
    public bool ContentFileExists(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(ContentRoot, relativePath));
        return full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full);
    }
}
