using Platform.Input;
using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>
/// Keeps the text of the <see cref="UiText"/> on its object showing the controls bound now: <see cref="Template"/>
/// goes through <see cref="BindingText"/> whenever the bindings or the device in use change.
/// </summary>
public sealed class BindingLabel : Component
{
    public string Template = "";

    private UiText? _text;
    private int _version = -1;
    private bool _gamepad;

    protected internal override void OnEnable()
    {
        _text = SceneObject.GetComponent<UiText>();
        _version = -1;
        Refresh();
    }

    protected internal override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (_text is null) return;
        var bindings = InputBindings.For(Engine);
        bool gamepad = Engine.Input.ActiveDevice == BoundInputDevice.Gamepad;
        if (bindings.Version == _version && gamepad == _gamepad) return;
        _version = bindings.Version;
        _gamepad = gamepad;
        _text.Text = BindingText.Expand(Template, bindings, gamepad);
    }
}
