using System.Collections;
using System.Globalization;
using System.Text;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

namespace Varnel;

/// <summary>
/// The on-screen panel of one subject: name, health and armour, the selected weapon with its picture, damage,
/// ammunition and magazines, the combat counters, experience and level, and a restart panel once it is dead. It
/// follows the subject's events and refreshes the counters twice a second. Every widget is optional. A melee weapon
/// has no ammunition to show: the ammunition widgets are cleared and <see cref="AmmoReadout"/> is hidden, so no other
/// weapon's count stays on screen.
/// </summary>
[SceneComponent]
public sealed class UiCharacter : Component
{
    private const float ScoringInterval = 0.5f;

    public bool LogDebug;
    public SceneObject? RestartPanel;
    public Subject? Subject;
    public UiText? CharacterName;
    public UiText? WeaponName;
    public UiImage? WeaponImage;
    public UiImage? WeaponAmmoBar;
    public UiText? WeaponMagazines;

    /// <summary>The rounds in the magazine and the spare rounds, as "7 / 35".</summary>
    public UiText? WeaponRounds;

    /// <summary>The object that holds the ammunition widgets; hidden while a melee weapon is selected.</summary>
    public SceneObject? AmmoReadout;
    public UiText? WeaponDamage;
    public UiImage? HealthImage;
    public UiText? HealthText;
    public UiText? ArmorText;
    public UiImage? ArmorBar;
    public Sprite? NoWeapon;
    public UiText? DmgTaken;
    public UiText? DmgDealt;
    public UiText? Misses;
    public UiText? Hits;
    public UiText? Kills;
    public UiText? XpCount;
    public UiImage? XpFillBar;
    public UiText? Agi;
    public UiText? Dex;
    public UiText? End;
    public UiText? Str;
    public UiText? Level;
    public UiText? Score;
    public UiText? Coin;
    private Weapon? _thisWeapon;
    private Projectile? _projectile;
    private (int Loaded, int Spare) _shownRounds = (int.MinValue, int.MinValue);

    /// <summary>The weapon shown; a weapon destroyed since reads as none.</summary>
    public Weapon? ShownWeapon => _thisWeapon is not null && _thisWeapon.IsAlive ? _thisWeapon : null;

    /// <summary>
    /// IsAlive is about the object still existing, not about health: a subject that has died in
    /// play still passes, which OnUpdate relies on to see IsDead.
    /// </summary>
    private Subject? LiveSubject => Subject is not null && Subject.IsAlive ? Subject : null;

    protected override void OnStart() => SetUp();

    /// <summary>Runs the set-up again; meant for a button of the panel.</summary>
    [EventCallable]
    public void ReloadUiPanel() => SetUp();

    /// <summary>
    /// Events only report later changes, so the current vitals and weapon are also shown here once
    /// by direct calls. Without a live subject nothing is subscribed or started.
    /// </summary>
    private void SetUp()
    {
        var subject = LiveSubject;
        if (subject is null) return;
        StartRoutine(UpdateScoring());
        subject.OnSwitchedWeapon += UpdateWeapon;
        subject.OnReload += UpdateWeaponMags;
        subject.OnFire += UpdateWeaponAmmo;
        subject.OnHealthChanged += UpdateVitals;
        subject.OnGetPowerup += UpdateAllData;
        subject.OnLevelChange += UpdateVitals;
        subject.OnLevelChange += UpdateStatInfo;
        UpdateVitals();
        UpdateWeapon(subject.GetCurrentWeaponGo());
    }

    /// <summary>
    /// Mirrors the subscriptions in SetUp, so that a subject outliving the panel does not call into
    /// it; a handler added there needs its match here.
    /// </summary>
    protected override void OnDestroy()
    {
        var subject = LiveSubject;
        if (subject is null) return;
        subject.OnSwitchedWeapon -= UpdateWeapon;
        subject.OnReload -= UpdateWeaponMags;
        subject.OnFire -= UpdateWeaponAmmo;
        subject.OnHealthChanged -= UpdateVitals;
        subject.OnGetPowerup -= UpdateAllData;
        subject.OnLevelChange -= UpdateVitals;
        subject.OnLevelChange -= UpdateStatInfo;
    }

    protected override void OnUpdate()
    {
        var subject = LiveSubject;
        // Testing ActiveSelf limits SetActive to the frame where the panel is still hidden, rather
        // than calling it on each frame after death.
        if (subject is not null && subject.IsDead && RestartPanel is not null && RestartPanel.IsAlive && !RestartPanel.ActiveSelf)
            RestartPanel.SetActive(true);
    }

    /// <summary>A part of a whole; an empty whole gives 0 rather than a bar of NaN or infinity.</summary>
    public static float Ratio(float part, float whole) => whole == 0 ? 0 : part / whole;

    public void UpdateVitals()
    {
        var subject = LiveSubject;
        if (subject is null) return;
        // Ratio divides as floats and does not clamp: 30 of 120 fills 0.25, while 150 of 100 would
        // pass 1.5.
        SetFill(HealthImage, Ratio(subject.Health, subject.Stats.Health.Max));
        SetText(HealthText, Number(subject.Health));
        SetText(ArmorText, Number(subject.Armor));
        SetFill(ArmorBar, Ratio(subject.Armor, subject.Stats.Armor.Max));
    }

    public void UpdateWeapon(SceneObject? weapon)
    {
        if (LogDebug) Engine.Log.Info("Character UI reloaded the weapon...", SceneObject);
        var component = weapon is not null && weapon.IsAlive ? weapon.GetComponent<Weapon>() : null;
        if (component is not null)
        {
            _thisWeapon = component;
            bool ranged = component.Stats.WeaponType == WeaponType.Ranged;
            ShowAmmoReadout(ranged);
            if (ranged)
            {
                var template = component.Stats.FiresProjectile;
                _projectile = template is not null && template.IsAlive ? template.GetComponent<Projectile>() : null;
                UpdateWeaponMags();
            }
            else
            {
                SetText(WeaponMagazines, "");
                SetRounds("", (int.MinValue, int.MinValue));
                SetFill(WeaponAmmoBar, 0);
            }
            UpdateWeaponMisc();
            return;
        }
        // Without a weapon the panel shows none, and forgets the last one so later events do not show it again.
        _thisWeapon = null;
        ShowAmmoReadout(true);
        SetText(WeaponName, "none");
        SetText(WeaponDamage, "0");
        if (WeaponImage is not null && WeaponImage.IsAlive) WeaponImage.Sprite = NoWeapon;
        SetText(WeaponMagazines, "0");
        SetRounds("0 / 0", (0, 0));
        SetFill(WeaponAmmoBar, 0);
    }

    private void ShowAmmoReadout(bool show)
    {
        if (AmmoReadout is not null && AmmoReadout.IsAlive && AmmoReadout.ActiveSelf != show) AmmoReadout.SetActive(show);
    }

    private void SetRounds(string text, (int Loaded, int Spare) rounds)
    {
        _shownRounds = rounds;
        SetText(WeaponRounds, text);
    }

    /// <summary>
    /// The character's name is written before the weapon check, so it appears even when no weapon
    /// is held.
    /// </summary>
    public void UpdateWeaponMisc()
    {
        if (LogDebug) Engine.Log.Info("Character UI updated title and damage...", SceneObject);
        var weapon = ShownWeapon;
        var subject = LiveSubject;
        if (subject is not null) SetText(CharacterName, subject.Stats.Title);
        if (weapon is null) return;
        SetText(WeaponName, weapon.Stats.Title);
        SetText(WeaponDamage, DamageText(weapon));
        if (WeaponImage is not null && WeaponImage.IsAlive && weapon.Stats.UiImage is not null) WeaponImage.Sprite = weapon.Stats.UiImage;
    }

    /// <summary>
    /// A non-melee weapon shows its projectile's damage, or "0" without a live projectile. A melee
    /// weapon lists its attacks in order, each followed by a slash: damages 12 and 8 give "12/8/",
    /// and null entries are skipped.
    /// </summary>
    private string DamageText(Weapon weapon)
    {
        if (weapon.Stats.WeaponType != WeaponType.Melee)
        {
            var projectile = _projectile is not null && _projectile.IsAlive ? _projectile : null;
            return projectile is null ? "0" : Number(projectile.Stats.Damage);
        }
        var text = new StringBuilder();
        foreach (var attack in weapon.Attacks)
        {
            if (attack is null) continue;
            text.Append(Number(attack.Damage)).Append('/');
        }
        return text.ToString();
    }

    public void UpdateWeaponMags()
    {
        UpdateWeaponAmmo(null);
        var weapon = ShownWeapon;
        if (weapon is not null && weapon.Stats.WeaponType == WeaponType.Ranged) SetText(WeaponMagazines, Number(weapon.Stats.CurrentMagazines));
    }

    public void UpdateWeaponAmmo(Subject? subject)
    {
        if (LogDebug) Engine.Log.Info("Character UI reloaded the AMMO..", SceneObject);
        var weapon = ShownWeapon;
        if (weapon is null || weapon.Stats.WeaponType != WeaponType.Ranged) return;
        var s = weapon.Stats;
        SetFill(WeaponAmmoBar, Ratio(s.CurrentAmmo, s.MagazineSize));
        // The text is made only when a count changed, so holding the trigger builds no strings between shots.
        var rounds = (s.CurrentAmmo, s.CurrentMagazines * s.MagazineSize);
        if (rounds != _shownRounds) SetRounds(Number(rounds.Item1) + " / " + Number(rounds.Item2), rounds);
    }

    public void UpdateStatInfo()
    {
        var subject = LiveSubject;
        if (subject is null) return;
        var s = subject.Stats;
        // The cast drops the fraction instead of rounding, so 7.9 is shown as 7.
        SetText(Agi, Number((int)s.Agility.Actual));
        SetText(Dex, Number((int)s.Dexterity.Actual));
        SetText(End, Number((int)s.Endurance.Actual));
        SetText(Str, Number((int)s.Strength.Actual));
    }

    public void UpdateAllData()
    {
        UpdateVitals();
        UpdateWeaponAmmo(null);
        UpdateWeaponMags();
    }

    public IEnumerator UpdateScoring()
    {
        while (true)
        {
            yield return Wait.Seconds(ScoringInterval);
            var subject = LiveSubject;
            if (subject is null) continue;
            var s = subject.Stats;
            // Texts are made only for figures that changed since the last round, so a quiet game builds no strings.
            SetNumber(DmgTaken, s.DamageTaken, ref _shownScores.Taken);
            SetNumber(DmgDealt, s.DamageDealt, ref _shownScores.Dealt);
            SetText(Misses, "N/A");
            SetNumber(Hits, s.ShotsConnected, ref _shownScores.Hits);
            SetNumber(Kills, s.Kills, ref _shownScores.Kills);
            if (XpCount is not null && XpCount.IsAlive && (s.Experience.Actual, s.Experience.Max) != _shownScores.Experience)
            {
                _shownScores.Experience = (s.Experience.Actual, s.Experience.Max);
                XpCount.Text = s.Experience.Actual.ToString(CultureInfo.InvariantCulture) + " / " + s.Experience.Max.ToString(CultureInfo.InvariantCulture);
            }
            SetFill(XpFillBar, Ratio(s.Experience.Actual, s.Experience.Max));
            SetNumber(Level, (int)s.Level.Actual, ref _shownScores.Level);
            SetNumber(Coin, s.Coin, ref _shownScores.Coin);
        }
    }

    /// <summary>The figures the score labels show now; <see cref="ShownScores.None"/> until the first round.</summary>
    private struct ShownScores
    {
        public int Taken, Dealt, Hits, Kills, Level, Coin;
        public (float Actual, float Max) Experience;

        public static ShownScores None => new()
        {
            Taken = int.MinValue,
            Dealt = int.MinValue,
            Hits = int.MinValue,
            Kills = int.MinValue,
            Level = int.MinValue,
            Coin = int.MinValue,
            Experience = (float.NaN, float.NaN),
        };
    }

    private ShownScores _shownScores = ShownScores.None;

    private static void SetNumber(UiText? label, int value, ref int shown)
    {
        if (label is null || !label.IsAlive || value == shown) return;
        shown = value;
        label.Text = Number(value);
    }

    /// <summary>Loads the active scene again; meant for a button of the restart panel.</summary>
    [EventCallable]
    public void RestartGame()
    {
        var scenes = Engine.GetService<SceneManager>();
        if (scenes is null)
        {
            Engine.Log.Error("No scene manager is installed; the level cannot be restarted.", SceneObject);
            return;
        }
        // The index is that of the scene now active, so the same button works in whichever level
        // is running.
        scenes.LoadScene(scenes.ActiveSceneBuildIndex);
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the machine's regional settings.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The liveness test covers a label destroyed while the panel itself goes on.
    /// </summary>
    private static void SetText(UiText? label, string text)
    {
        if (label is not null && label.IsAlive) label.Text = text;
    }

    private static void SetFill(UiImage? image, float fill)
    {
        if (image is not null && image.IsAlive) image.FillAmount = fill;
    }
}
