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
}
