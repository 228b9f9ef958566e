using System.Numerics;

namespace Platform.Input;

/// <summary>Reads physical controls for a <see cref="BoundInputDevice"/>: the one part that knows a real device.</summary>
public interface IControlReader
{
    /// <summary>Called once at the start of each poll, before any reading, for readers that gather what happened
    /// since the last one.</summary>
    void BeginPoll()
    {
    }

    /// <summary>Whether the device layer has a control of this kind and name (checked when bindings load).</summary>
    bool Knows(Control control);

    /// <summary>Keys and buttons read 0 or 1, sticks -1 to 1, triggers 0 to 1, the wheel its movement.</summary>
    float Read(Control control);

    /// <summary>A key, mouse button or gamepad button pressed this frame, for binding it to an action; null when
    /// none was.</summary>
    Control? Pressed { get; }

    /// <summary>Pointer in screen pixels from the bottom-left, or null when there is none.</summary>
    Vector2? Pointer { get; }
}
