using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>
/// Watches the game once per drawn frame and tells <see cref="FeedbackEffects"/> what to show. It only reads the
/// scene: the simulation runs the same whether or not anything watches it.
/// </summary>
public interface IFeedbackSource
{
    void Observe(Engine engine, FeedbackEffects effects);
}
