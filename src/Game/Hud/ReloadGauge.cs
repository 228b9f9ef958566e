using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

/// <summary>
/// A progress bar beside the character panel for the selected weapon's reload and for a weapon switch, filled
/// from the moment each starts over its reload or swap time; hidden when neither runs.
/// </summary>
[SceneComponent]
public sealed class ReloadGauge : Component
{
    public Subject? Subject;
    public UiImage? Bar;
    public UiText? Label;

    /// <summary>The object shown while a reload or switch runs (the bar's frame); the bar's own when empty.</summary>
    public SceneObject? Panel;

    public string ReloadingText = "RELOADING";
    public string SwitchingText = "SWITCHING";

    private Weapon? _reloading;
    private bool _switching;
    private float _startedAt;

    public float Progress { get; private set; }

    public bool IsShowing { get; private set; }

    protected override void OnUpdate()
    {
        var subject = Subject is not null && Subject.IsAlive && !Subject.IsDead ? Subject : null;
        var weapon = subject?.GetCurrentWeaponComponent();
        float now = Engine.Time.Time;
        if (subject is not null && subject.IsSwitchingWeapons)
        {
            if (!_switching) (_switching, _reloading, _startedAt) = (true, null, now);
            Show(SwitchingText, weapon is null ? 1 : Fraction(now - _startedAt, weapon.Stats.SwapTime));
            return;
        }
        _switching = false;
        if (weapon is not null && weapon.IsReloading)
        {
            if (_reloading != weapon) (_reloading, _startedAt) = (weapon, now);
            Show(ReloadingText, Fraction(now - _startedAt, weapon.Stats.ReloadTime));
            return;
        }
        _reloading = null;
        Hide();
    }

    private static float Fraction(float elapsed, float total) => total <= 0 ? 1 : Math.Clamp(elapsed / total, 0, 1);

    private void Show(string text, float progress)
    {
        Progress = progress;
        if (Bar is not null && Bar.IsAlive) Bar.FillAmount = progress;
        if (Label is not null && Label.IsAlive && !ReferenceEquals(Label.Text, text)) Label.Text = text;
        SetShown(true);
    }

    private void Hide()
    {
        Progress = 0;
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (IsShowing == shown) return;
        IsShowing = shown;
        var panel = Panel ?? Bar?.SceneObject;
        if (panel is not null && panel.IsAlive) panel.SetActive(shown);
    }
}
