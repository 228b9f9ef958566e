namespace Platform.UI;

/// <summary>
/// The named buttons the menus are worked with: moving the focus, pressing the focused button, leaving a screen
/// (<see cref="Back"/> always, <see cref="Cancel"/> where the panel allows), and stepping through the buttons in
/// reading order (<see cref="Next"/>, backwards while <see cref="Shift"/> is held).
/// </summary>
public sealed record UiNavigationInputs(string Up, string Down, string Left, string Right, string Submit, string Cancel, string Back, string Next, string Shift);
