namespace Platform.Input;

/// <summary>
/// A source of input (keyboard and mouse, gamepad, on-screen controls, a test script). Each frame the service
/// clears the raw state and every device adds what it sees.
/// </summary>
public interface IInputDevice
{
    void Poll(InputState state, float unscaledDelta);
}
