using Platform.SceneGraph;

namespace Varnel;

/// <summary>Registers the framework's components under their scene-data names, with their first-frame order.</summary>
public static class VarnelComponents
{
    /// <summary>Subjects set up their weapons before anything that reads them (the AI counts them once).</summary>
    public const int SubjectOrder = -100;

    public static void Register()
    {
        ComponentRegistry.Register<Subject>(nameof(Subject), SubjectOrder);
        ComponentRegistry.Register<Lifetimer>(nameof(Lifetimer));
        ComponentRegistry.Register<FloatingText>(nameof(FloatingText));
    }
}
