using System.Reflection;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// What a recorded run must be played back on: the game's build version and a digest of its content folder, since
/// a changed level, template or setting plays another game from the same input.
/// </summary>
public static class GameVersion
{
    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal);

    /// <summary>"assembly version+content.digest", e.g. "1.0.0+content.3f9c01a2b7de".</summary>
    public static string Of(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        lock (Known)
        {
            if (Known.TryGetValue(root, out var known)) return known;
            var build = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString() ?? "0";
            // The build's own suffix (a source revision) is dropped: the content digest says what matters.
            int plus = build.IndexOf('+', StringComparison.Ordinal);
            if (plus >= 0) build = build[..plus];
            var version = $"{build}+content.{ContentDigest(root)}";
            Known[root] = version;
            return version;
        }
    }

    private static string ContentDigest(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Relative: Path.GetRelativePath(root, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (relative, full) in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(relative));
            sha.AppendData([0]);
            sha.AppendData(File.ReadAllBytes(full));
            sha.AppendData([0]);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..12];
    }
}
