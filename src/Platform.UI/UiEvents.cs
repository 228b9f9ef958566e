namespace Platform.UI;

/// <summary>User-interface notifications of one engine that the back end listens to.</summary>
public sealed class UiEvents
{
    /// <summary>Called after every accepted click of any button (the back end plays the click sound).</summary>
    public event Action<UiButton>? ButtonClicked;

    /// <summary>
    /// Set while a binding screen waits for the control to bind: keys and the gamepad move no focus and press no
    /// button, and a pointer press is swallowed whole (its release clicks nothing), so the control pressed only binds.
    /// </summary>
    public bool Capturing { get; set; }

    internal void RaiseButtonClicked(UiButton button) => ButtonClicked?.Invoke(button);
}
