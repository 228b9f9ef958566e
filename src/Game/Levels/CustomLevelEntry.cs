using Platform.Storage;

/// <summary>One file of the data folder's levels folder as the level selection lists it.</summary>
public sealed record CustomLevelEntry(string Name, string Title, string Path)
{
    /// <summary>
    /// The <c>*.level</c> files directly inside <c>DATA/levels</c>, sorted by name. Only the <c>name</c> line is read
    /// here (the file's name stands in when it has none); the whole file is checked when it is opened.
    /// </summary>
    public static IReadOnlyList<CustomLevelEntry> List(string dataDirectory)
    {
        var folder = System.IO.Path.Combine(dataDirectory, CustomLevel.Folder);
        if (!Directory.Exists(folder)) return [];
        var entries = new List<CustomLevelEntry>();
        foreach (var file in Directory.EnumerateFiles(folder, "*" + LevelExpander.Extension))
        {
            // EnumerateFiles also matches longer extensions that begin with ".level" on some systems.
            if (!file.EndsWith(LevelExpander.Extension, StringComparison.Ordinal)) continue;
            var name = CustomLevel.NameOf(file);
            entries.Add(new CustomLevelEntry(name, TitleOf(file) ?? name, file));
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return entries;
    }

    private static string? TitleOf(string file)
    {
        string text;
        try
        {
            text = System.Text.Encoding.UTF8.GetString(DataFile.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DataFileException)
        {
            return null;
        }
        foreach (var line in text.Split('\n'))
        {
            var trimmed = line.Trim();
            if (!trimmed.StartsWith("name ", StringComparison.Ordinal)) continue;
            var title = trimmed[5..].Trim();
            return title.Length > LevelSource.MaxNameLength ? title[..LevelSource.MaxNameLength] : title;
        }
        return null;
    }
}
