namespace Platform.Input;

/// <summary>
/// An action the player can bind: the named input it feeds and, for axes, which direction. <see cref="Id"/> names
/// it in texts that show the bound control ("{Reload} reloads"). <see cref="PressOnly"/> actions count a press once,
/// not every frame it is held (weapon cycling reads a raw axis each frame).
/// </summary>
public sealed record BindableAction(string Id, string Label, string Input, BindingSide Side = BindingSide.Button, bool PressOnly = false)
{
    public static readonly IReadOnlyList<BindableAction> All =
    [
        new("MoveUp", "Move up", InputNames.Vertical, BindingSide.Positive),
        new("MoveDown", "Move down", InputNames.Vertical, BindingSide.Negative),
        new("MoveLeft", "Move left", InputNames.Horizontal, BindingSide.Negative),
        new("MoveRight", "Move right", InputNames.Horizontal, BindingSide.Positive),
        new("Fire1", "Fire", InputNames.Fire1, BindingSide.Positive),
        new("Fire2", "Second attack", InputNames.Fire2, BindingSide.Positive),
        new("Sprint", "Sprint", InputNames.Sprint, BindingSide.Positive),
        new("NextWeapon", "Next weapon", InputNames.ScrollWheel, BindingSide.Positive, PressOnly: true),
        new("PreviousWeapon", "Previous weapon", InputNames.ScrollWheel, BindingSide.Negative, PressOnly: true),
        new("Reload", "Reload", InputNames.Reload),
        new("Interact", "Take weapon", InputNames.Interact),
        new("DropWeapon", "Drop weapon", InputNames.DropWeapon),
        new("Pause", "Pause", InputNames.Pause),
        new("Restart", "Restart level", InputNames.Restart),
        new("ReloadLevel", "Reload level file", InputNames.ReloadLevel),
    ];

    public static BindableAction? Find(string id)
    {
        foreach (var a in All)
        {
            if (a.Id == id) return a;
        }
        return null;
    }
}
