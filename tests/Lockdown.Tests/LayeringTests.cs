using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Lockdown.Tests;

/// <summary>
/// The engine layer stays headless and knows nothing above it, its feature assemblies use only the assemblies their
/// project files name, and the framework knows nothing of the game's shell: checked in what each project file asks
/// for, in what its compiled assembly really uses, and against the assembly table of ARCHITECTURE.md.
/// </summary>
public sealed partial class LayeringTests
{
    private static readonly string[] AboveTheEngine = ["Varnel", "Framework", "Game", "Lockdown"];

    public static TheoryData<string, string[]> Rules()
    {
        var rules = new TheoryData<string, string[]>();
        foreach (var name in SourceProjects().Where(static n => n.StartsWith("Platform", StringComparison.Ordinal)))
        {
            // Only the window back end may draw with Raylib, and nothing of the engine reaches the window.
            string[] forbidden = name == "Platform.Desktop" ? AboveTheEngine : [.. AboveTheEngine, "Platform.Desktop", "Raylib-cs"];
            rules.Add(name, forbidden);
        }
        rules.Add("Framework", ["Game", "Platform.Desktop", "Lockdown", "Raylib-cs"]);
        return rules;
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void ALayerReferencesNothingAboveIt(string name, string[] forbidden)
    {
        Assert.Empty(Compiled(name).Concat(Asked(name, packages: true)).Where(forbidden.Contains).Distinct());
    }

    private static readonly string[] GameWords = ["Fire1", "Reload", "DropWeapon", "Weapon", "Health", "Ammo", "Enemy", "Player", "Advert"];

    /// <summary>
    /// The engine offers generic notions and the game names them: no public type of an engine assembly, nor any
    /// public member, nested type or constant text of one, speaks of the game's weapons, actors, input or ads.
    /// </summary>
    [Fact]
    public void TheEngineAssembliesSpeakNoneOfTheGamesWords()
    {
        var found = new List<string>();
        foreach (var assembly in LoadedEngineAssemblies())
        {
            foreach (var type in assembly.GetExportedTypes())
            {
                found.AddRange(GameWordsIn(type.FullName!).Select(w => $"{type.FullName} ({w})"));
                const BindingFlags Visible = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var member in type.GetMembers(Visible))
                {
                    if (member is MethodBase { IsSpecialName: true }) continue;
                    var texts = member is FieldInfo { IsLiteral: true } constant && constant.GetRawConstantValue() is string value ? [member.Name, value] : new[] { member.Name };
                    found.AddRange(texts.SelectMany(GameWordsIn).Select(w => $"{type.FullName}.{member.Name} ({w})"));
                }
            }
        }
        var words = found.Distinct().ToList();
        Assert.True(words.Count == 0, "Game words in the engine:\n" + string.Join("\n", words));
    }

    private static IEnumerable<string> GameWordsIn(string text) => GameWords.Where(w => text.Contains(w, StringComparison.OrdinalIgnoreCase));

    /// <summary>Every engine assembly the game is built on: the headless layer and its window back end, however
    /// many assemblies they come in.</summary>
    private static IEnumerable<Assembly> LoadedEngineAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<AssemblyName>([typeof(GameStart).Assembly.GetName()]);
        while (pending.TryPop(out var name))
        {
            if (!seen.Add(name.Name!)) continue;
            var assembly = Assembly.Load(name);
            if (name.Name!.StartsWith("Platform", StringComparison.Ordinal)) yield return assembly;
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is { } n && (n.StartsWith("Platform", StringComparison.Ordinal) || n is "Varnel" or "Game")) pending.Push(reference);
            }
        }
    }

    public static TheoryData<string> EngineAssemblies() =>
        [.. SourceProjects().Where(static n => n.StartsWith("Platform", StringComparison.Ordinal))];

    /// <summary>A project reference also brings the ones under it; the compiled assembly must not lean on those.</summary>
    [Theory]
    [MemberData(nameof(EngineAssemblies))]
    public void AnEngineAssemblyUsesOnlyTheEngineAssembliesItsProjectNames(string name)
    {
        var named = Asked(name).ToHashSet();
        var strays = Compiled(name).Where(r => r.StartsWith("Platform", StringComparison.Ordinal) && !named.Contains(r)).ToArray();
        Assert.True(strays.Length == 0, $"{name} uses {string.Join(", ", strays)} without naming it in its project file");
    }

    [Fact]
    public void TheArchitectureTableListsEveryAssemblyWithTheReferencesOfItsProject()
    {
        var rows = ArchitectureTable();
        Assert.Equal(SourceProjects().Order(StringComparer.Ordinal), rows.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, references) in rows)
            Assert.True(Asked(name).Order(StringComparer.Ordinal).SequenceEqual(references.Order(StringComparer.Ordinal)),
                $"{name}: ARCHITECTURE.md says {string.Join(", ", references.Order())}, the project names {string.Join(", ", Asked(name).Order())}");
    }

    /// <summary>Assembly name to the assemblies its row's last column names, read from the table's code spans.</summary>
    private static Dictionary<string, string[]> ArchitectureTable()
    {
        var rows = new Dictionary<string, string[]>();
        foreach (var line in File.ReadLines(Path.Combine(LevelsGuide.Root, "ARCHITECTURE.md")))
        {
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            var cells = line.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var name = cells[0].Trim('`');
            var references = CodeSpan().Matches(cells[^1]).Select(static m => m.Groups[1].Value).ToArray();
            rows.Add(name, references);
        }
        return rows;
    }

    [GeneratedRegex("`([A-Za-z][A-Za-z.]*)`")]
    private static partial Regex CodeSpan();

    /// <summary>The projects under src/ in the solution, by name.</summary>
    private static IEnumerable<string> SourceProjects() =>
        XDocument.Load(Path.Combine(LevelsGuide.Root, "Lockdown.slnx")).Descendants("Project")
            .Select(static p => (string)p.Attribute("Path")!)
            .Where(static p => p.StartsWith("src/", StringComparison.Ordinal))
            .Select(static p => Path.GetFileNameWithoutExtension(p));

    private static string ProjectFile(string name) => Path.Combine(LevelsGuide.Root, "src", name, name + ".csproj");

    private static IEnumerable<string> Compiled(string name) =>
        Assembly.Load(AssemblyNameOf(name)).GetReferencedAssemblies().Select(static a => a.Name!);

    private static string AssemblyNameOf(string name) =>
        XDocument.Load(ProjectFile(name)).Descendants("AssemblyName").Select(static e => e.Value).FirstOrDefault() ?? name;

    /// <summary>What the project file asks for: its projects, and with <paramref name="packages"/> its packages too.</summary>
    private static IEnumerable<string> Asked(string name, bool packages = false) =>
        XDocument.Load(ProjectFile(name)).Descendants()
            .Where(e => e.Name.LocalName == "ProjectReference" || (packages && e.Name.LocalName is "PackageReference" or "Reference"))
            .Select(static e => Path.GetFileNameWithoutExtension(((string?)e.Attribute("Include") ?? "").Replace('\\', '/')));
}
