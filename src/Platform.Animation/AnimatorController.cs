using System.Reflection;
using Platform.SceneGraph;

namespace Platform.Animation;

/// <summary>
/// The data of an animator: declared parameters with their defaults, and layers of states and transitions.
/// Controllers are shared assets; each <see cref="Animator"/> keeps its own run-time state.
/// </summary>
public sealed class AnimatorController : IAsset
{
    private const string HumanoidResource = "Platform.Animation.humanoid.json";
    private static readonly Lazy<AnimatorController> HumanoidController = new(LoadHumanoid);

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>The built-in humanoid controller (locomotion, melee, die, revive; reload and swap on an arms layer).</summary>
    public static AnimatorController Humanoid => HumanoidController.Value;

    /// <summary>Reads a controller from JSON; a bad file throws <see cref="FormatException"/> naming the source and the JSON path.</summary>
    public static AnimatorController FromJson(string json, string source) => AnimatorControllerJson.Parse(json, source);

    public static AnimatorController Load(string path) => FromJson(File.ReadAllText(path), path);

    private static AnimatorController LoadHumanoid()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(HumanoidResource)
                           ?? throw new InvalidOperationException($"The resource {HumanoidResource} is missing from the build.");
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd(), "humanoid.json (built in)");
    }
}
