namespace Platform.Input;

/// <summary>
/// An action the player can bind: the named input it feeds and, for axes, which direction. <see cref="Id"/> names
/// it in texts that show the bound control ("{Id}" in a <see cref="BindingText"/> template), <see cref="Label"/>
/// names it to the player. <see cref="PressOnly"/> actions count a press once, not every frame it is held (a raw
/// axis read each frame).
/// </summary>
public sealed record BindableAction(string Id, string Label, string Input, BindingSide Side = BindingSide.Button, bool PressOnly = false);
