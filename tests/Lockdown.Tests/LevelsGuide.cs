namespace Lockdown.Tests;

/// <summary>The players' guide to level files, LEVELS.md at the repository's root, as the tests read it.</summary>
internal static class LevelsGuide
{
    public const string ListStart = "<!-- template names: generated from content/templates; the suite fails when this list is stale -->";
    public const string ListEnd = "<!-- end of template names -->";

    /// <summary>The repository's root: the first folder above the tests that holds the guide.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "LEVELS.md"))) return dir.FullName;
            }
            throw new FileNotFoundException("LEVELS.md was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Text => File.ReadAllText(Path.Combine(Root, "LEVELS.md")).Replace("\r\n", "\n");

    /// <summary>The example level: the guide's one block fenced as <c>```level</c>.</summary>
    public static string Example()
    {
        var text = Text;
        int start = text.IndexOf("```level\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "LEVELS.md has no ```level block");
        start += "```level\n".Length;
        return text[start..text.IndexOf("```", start, StringComparison.Ordinal)];
    }

    /// <summary>The lines between the list's markers, as written in the guide.</summary>
    public static string WrittenList()
    {
        var text = Text;
        int start = text.IndexOf(ListStart, StringComparison.Ordinal);
        int end = text.IndexOf(ListEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "LEVELS.md has lost the markers of its template list");
        return text[(start + ListStart.Length)..end].Trim('\n');
    }

    /// <summary>The list as the content folder has it now: the template files a level may name, folder by folder.</summary>
    public static string ListFrom(string contentRoot)
    {
        static string Names(string folder) =>
            string.Join(", ", Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).Select(n => $"`{n}`"));
        var templates = Path.Combine(contentRoot, "templates");
        return $"Enemy kinds (for `wave`, `patrol` and `wander`): {Names(Path.Combine(templates, "enemies"))}.\n\n" +
               $"Weapons (for `weapon`): {Names(Path.Combine(templates, "weapons"))}.";
    }
}
