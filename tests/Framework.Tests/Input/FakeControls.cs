using System.Numerics;
using Platform.Input;

namespace Framework.Tests.Input;

/// <summary>A device layer driven by the test: controls read whatever was set; names in <see cref="Unknown"/> do not exist.</summary>
internal sealed class FakeControls : IControlReader
{
    private readonly Dictionary<Control, float> _values = [];

    public HashSet<string> Unknown { get; } = ["Banana"];

    public Vector2? Pointer { get; set; }

    public Control? Pressed { get; set; }

    public void Set(string control, float value) => _values[Control.Parse(control)] = value;

    public bool Knows(Control control) => !Unknown.Contains(control.Name);

    public float Read(Control control) => _values.GetValueOrDefault(control with { Inverted = false });
}
