namespace Platform.UI;

/// <summary>User-interface notifications of one engine that the back end listens to.</summary>
public sealed class UiEvents
{
    /// <summary>Called after every accepted click of any button (the back end plays the click sound).</summary>
    public event Action<UiButton>? ButtonClicked;

    internal void RaiseButtonClicked(UiButton button) => ButtonClicked?.Invoke(button);
}
