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
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                var trimmed = line.Trim();
                if (trimmed.StartsWith("name ", StringComparison.Ordinal)) return trimmed[5..].Trim();
                if (trimmed == "map") return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }
}
