namespace Platform.SceneGraph;

/// <summary>
/// Shuts the game's input off while something outside the game holds the screen (a full-screen card), for services
/// of the core that must do so without knowing the input module.
/// </summary>
public interface IInputGate
{
    /// <summary>While true the game reads no axis and no button; the devices are still polled.</summary>
    bool Blocked { get; set; }
}
