using System.Reflection;
using System.Xml.Linq;

namespace Lockdown.Tests;

/// <summary>
/// The engine layer stays headless and knows nothing above it, and the framework knows nothing of the game's shell:
/// checked in what each project file asks for and in what its compiled assembly really uses.
/// </summary>
public sealed class LayeringTests
{
    public static TheoryData<string, string, string[]> Rules() => new()
    {
        { "src/Platform/Platform.csproj", typeof(Platform.SceneGraph.Engine).Assembly.GetName().Name!, ["Varnel", "Framework", "Game", "Platform.Desktop", "Lockdown", "Raylib-cs"] },
        { "src/Framework/Framework.csproj", typeof(Varnel.Subject).Assembly.GetName().Name!, ["Game", "Platform.Desktop", "Lockdown", "Raylib-cs"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void ALayerReferencesNothingAboveIt(string projectFile, string assemblyName, string[] forbidden)
    {
        var compiled = Assembly.Load(assemblyName).GetReferencedAssemblies().Select(static a => a.Name!);
        var project = XDocument.Load(Path.Combine(LevelsGuide.Root, projectFile));
        var asked = project.Descendants()
            .Where(static e => e.Name.LocalName is "ProjectReference" or "PackageReference" or "Reference")
            .Select(static e => Path.GetFileNameWithoutExtension(((string?)e.Attribute("Include") ?? "").Replace('\\', '/')));

        Assert.Empty(compiled.Concat(asked).Where(forbidden.Contains).Distinct());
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
        foreach (var assembly in EngineAssemblies())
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
    private static IEnumerable<Assembly> EngineAssemblies()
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
}
