/// <summary>The steps of a recording's input stream: each frame is a run of changes to the input, then its end.</summary>
internal enum InputOp : byte
{
    EndFrame = 0,

    /// <summary>A new input or device name; names are numbered in the order they first appear.</summary>
    Name = 1,
    Axis = 2,
    AxisReleased = 3,
    ButtonDown = 4,
    ButtonUp = 5,
    Pointer = 6,
    PointerHeld = 7,
    Device = 8,

    /// <summary>The unscaled length of the frames from here on.</summary>
    Delta = 9,
    ScreenSize = 10,
}
