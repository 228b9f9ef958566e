using System.Numerics;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

/// <summary>
/// First-time hints for a new player: while the first level has never been won, a short line names the control
/// bound now for each thing the player has to do (move, aim, fire, reload, switch weapons, take a weapon) when it is
/// first needed, one at a time, and drops it for good once that control is used. The game remembers what was used
/// for as long as it runs, so a restart does not bring a learnt hint back.
/// </summary>
[SceneComponent]
public sealed class ControlPrompts : Component
{
    public enum Hint
    {
        Take = 0,
        Move = 1,
        Aim = 2,
        Fire = 3,
        Reload = 4,
        Switch = 5,
    }

    private const int HintCount = 6;

    /// <summary>How far, in pixels, the pointer must move to count as aiming.</summary>
    private const float PointerTravel = 24f;

    public Subject? Subject;
    public UiText? Label;

    /// <summary>Tells when a weapon to take is in reach.</summary>
    public PickupPrompt? Pickups;

    /// <summary>The level whose first plays show the hints; once it is won they never show again.</summary>
    public int Level = 1;

    public string Move = "{MoveUp} {MoveLeft} {MoveDown} {MoveRight}  move";
    public string MoveWithStick = "Left stick  move";
    public string AimWithMouse = "Mouse  aim";
    public string AimWithStick = "Right stick  aim";
    public string Fire = "{Fire1}  fire";
    public string Reload = "{Reload}  reload";
    public string Switch = "{NextWeapon} or {PreviousWeapon}  switch weapons";
    public string Take = "{Interact}  take the weapon";

    /// <summary>What the player has used, kept with the engine across scene loads.</summary>
    private sealed class Learnt
    {
        public readonly bool[] Used = new bool[HintCount];
    }

    private Learnt? _learnt;
    private Subject? _watched;
    private Vector2? _pointerAtStart;
    private Hint? _shown;
    private bool _shownForGamepad;
    private bool _labelSet;

    /// <summary>The hint on screen, or null.</summary>
    public Hint? Shown => _shown;

    public bool WasUsed(Hint hint) => _learnt is not null && _learnt.Used[(int)hint];

    protected override void OnStart()
    {
        var progress = Preference.For(Engine);
        if (progress.Level != Level || progress.LevelUnlock > Level)
        {
            Show(null);
            Enabled = false;
            return;
        }
        _learnt = Engine.GetService<Learnt>();
        if (_learnt is null)
        {
            _learnt = new Learnt();
            Engine.SetService(_learnt);
        }
        _watched = Subject is not null && Subject.IsAlive ? Subject : null;
        if (_watched is not null)
        {
            // The start-up selection has been made already; any switch from now on is the player's.
            _watched.OnSwitchedWeapon += Switched;
            _watched.OnReload += Reloaded;
        }
        Show(null);
    }

    protected override void OnDestroy()
    {
        if (_watched is null) return;
        _watched.OnSwitchedWeapon -= Switched;
        _watched.OnReload -= Reloaded;
        _watched = null;
    }

    private void Switched(SceneObject? weapon) => Use(Hint.Switch);

    private void Reloaded() => Use(Hint.Reload);

    private void Use(Hint hint)
    {
        if (_learnt is not null) _learnt.Used[(int)hint] = true;
    }

    protected override void OnUpdate()
    {
        if (_learnt is null) return;
        var input = Engine.Input;
        if (input.GetAxisRaw(InputNames.Horizontal) != 0 || input.GetAxisRaw(InputNames.Vertical) != 0) Use(Hint.Move);
        // The pointer's travel counts from where it was when the aim hint came up: before that, the window's first
        // report of where the pointer already stood would read as aiming.
        if ((_pointerAtStart is { } from && Vector2.Distance(input.PointerPosition, from) > PointerTravel)
            || MathF.Abs(input.GetAxisRaw(InputNames.AimHorizontal)) + MathF.Abs(input.GetAxisRaw(InputNames.AimVertical)) > 0.5f)
            Use(Hint.Aim);
        if (input.GetAxisRaw(InputNames.Fire1) > 0) Use(Hint.Fire);
        if (input.GetButtonDown(InputNames.Reload)) Use(Hint.Reload);
        if (input.GetButtonDown(InputNames.Interact)) Use(Hint.Take);
        Show(Needed());
    }

    /// <summary>The first hint, in the order a player meets them, that is needed now and was never used.</summary>
    private Hint? Needed()
    {
        var subject = _watched is not null && _watched.IsAlive && !_watched.IsDead ? _watched : null;
        if (subject is null || Engine.Time.TimeScale == 0) return null;
        if (!WasUsed(Hint.Take) && Pickups is not null && Pickups.IsAlive && Pickups.Shown is not null) return Hint.Take;
        if (!WasUsed(Hint.Move)) return Hint.Move;
        if (!WasUsed(Hint.Aim))
        {
            _pointerAtStart ??= Engine.Input.PointerPosition;
            return Hint.Aim;
        }
        if (!WasUsed(Hint.Fire)) return Hint.Fire;
        var weapon = subject.GetCurrentWeaponComponent();
        if (!WasUsed(Hint.Reload) && weapon is not null && weapon.Stats.WeaponType == WeaponType.Ranged
            && weapon.Stats.CurrentAmmo < weapon.Stats.MagazineSize && weapon.Stats.CurrentMagazines > 0)
            return Hint.Reload;
        if (!WasUsed(Hint.Switch) && subject.WeaponListRuntime.Count > 1) return Hint.Switch;
        return null;
    }

    private void Show(Hint? hint)
    {
        bool gamepad = Engine.Input.ActiveDevice == BoundInputDevice.Gamepad;
        if (_labelSet && hint == _shown && gamepad == _shownForGamepad) return;
        _labelSet = true;
        _shown = hint;
        _shownForGamepad = gamepad;
        if (Label is null || !Label.IsAlive) return;
        Label.SceneObject.SetActive(hint is not null);
        if (hint is not { } h) return;
        var template = h switch
        {
            Hint.Take => Take,
            Hint.Move => gamepad ? MoveWithStick : Move,
            Hint.Aim => gamepad ? AimWithStick : AimWithMouse,
            Hint.Fire => Fire,
            Hint.Reload => Reload,
            _ => Switch,
        };
        Label.Text = BindingText.Expand(template, InputBindings.For(Engine), gamepad);
    }
}
