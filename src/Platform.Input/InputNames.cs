namespace Platform.Input;

/// <summary>The names under which the game reads its input.</summary>
public static class InputNames
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Fire1 = "Fire1";
    public const string Fire2 = "Fire2";
    public const string Sprint = "Sprint";
    public const string ScrollWheel = "Mouse ScrollWheel";
    public const string Reload = "Reload";
    public const string Interact = "Interact";
    public const string DropWeapon = "DropWeapon";
    public const string Pause = "Pause";
    public const string Restart = "Restart";
    public const string ReloadLevel = "ReloadLevel";
    public const string AimHorizontal = "AimHorizontal";
    public const string AimVertical = "AimVertical";

    // Menu navigation: move the focus, press the focused button, go back.
    public const string UiUp = "UiUp";
    public const string UiDown = "UiDown";
    public const string UiLeft = "UiLeft";
    public const string UiRight = "UiRight";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";

    // Tab steps the focus through the buttons in reading order; held with it, Shift steps it back.
    public const string UiNext = "UiNext";
    public const string UiShift = "UiShift";
}
