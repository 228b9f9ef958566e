using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.UI;
using Varnel;

/// <summary>
/// The bot that plays the levels. It holds the same named inputs a player on a gamepad holds (the left stick walks,
/// the right stick aims, the trigger fires, the buttons reload, take weapons and sprint, the wheel switches), and
/// is made of four parts: what it senses (<see cref="BotPerception"/>), what it decides (<see cref="BotPlanner"/>
/// and <see cref="BotArsenal"/>), how it moves (<see cref="BotRouting"/> and the fighting steps here) and how it
/// aims (<see cref="BotAim"/>). The full bot knows the whole level and aims true; <see cref="Human"/> makes one with
/// a person's senses and aim. It keeps its own random source, so it never moves the game's, and it changes nothing
/// in the game but its input: a recording of that input plays the same game without it.
/// </summary>
public sealed class LevelBot : IInputDevice
{
    /// <summary>How often routes and goals are chosen again, in seconds.</summary>
    public const float ThinkPeriod = 0.25f;

    /// <summary>A ranged fight keeps the enemy between these distances.</summary>
    public const float TooClose = 3.5f;
    public const float FarEnough = 11f;

    private const float StepAsideFor = 1f;

    /// <summary>How far off a slow shot's path the bot wants to be: out of the direct hit, which is most of the
    /// damage; running from the whole blast would leave no time to fight.</summary>
    private const float DodgeMargin = 1f;

    /// <summary>Seconds ahead a slow shot is stepped away from, and how soon it is too late to try.</summary>
    private const float DodgeHorizon = 0.6f;
    private const float DodgeTooLate = 0.15f;

    private const float RestingGrenadeReach = 2.5f;

    /// <summary>How far the bot looks for cover to reload behind.</summary>
    private const float CoverReach = 3f;

    private readonly Engine _engine;
    private readonly Random _random;
    private readonly BotPerception _senses;
    private readonly BotAim _aim;
    private readonly BotRouting _routing;
    private readonly BotArsenal _arsenal = new();
    private readonly BotPlanner _plan;
    private readonly EnabledSet<Subject> _subjects;
    private readonly EnabledSet<MissionUI> _missions;
    private Subject? _player;
    private float _time;
    private float _nextThink;
    private float _wiggleUntil;
    private Vector3 _wiggle;
    private float _strafeSign = 1;
    private float _nextStrafeFlip;
    private Vector3? _cover;
    private float _coverUntil;
    private bool _briefingDone;
    private MissionUI? _mission;
    private float _nextMissionSearch;

    public LevelBot(Engine engine, int seed)
        : this(engine, seed, new FullPerception(engine), new FullAim(engine))
    {
    }

    private LevelBot(Engine engine, int seed, BotPerception senses, BotAim aim)
    {
        _engine = engine;
        _random = new Random(seed);
        _senses = senses;
        _aim = aim;
        _routing = new BotRouting(engine);
        _plan = new BotPlanner(engine, _routing, _arsenal);
        _subjects = engine.Enabled<Subject>();
        _missions = engine.Enabled<MissionUI>();
    }

    /// <summary>A bot with a person's limits: it knows only the enemies it has seen, and aims as a person would.</summary>
    public static LevelBot Human(Engine engine, int seed) => new(engine, seed, new HumanPerception(engine), new HumanAim(engine, seed));

    public static LevelBot Of(BotKind kind, Engine engine, int seed) => kind == BotKind.Human ? Human(engine, seed) : new LevelBot(engine, seed);

    public BotPerception Senses => _senses;

    public void Poll(InputState state, float unscaledDelta)
    {
        _time += unscaledDelta;
        // Aiming with the right stick, as on a gamepad: the body faces where the bot aims while it walks anywhere.
        state.ActiveDevice = BoundInputDevice.Gamepad;
        DismissBriefing(state);
        var player = Player();
        if (player is null || player.IsDead || !player.IsActiveAndEnabled) return;
        _senses.Sense(player, _time, unscaledDelta);
        var target = _plan.ChooseTarget(player, _senses, _time);
        var enemy = target is not null && _aim.Ready(target, _time) ? target : null;
        if (_time >= _nextThink)
        {
            _nextThink = _time + ThinkPeriod;
            if (_plan.Think(player, enemy, _senses, _time)) StepAside();
        }
        var weapon = player.GetCurrentWeaponComponent();
        _arsenal.Choose(state, player, weapon, enemy?.Enemy, _time);
        Vector3 move = enemy is not null ? FightMove(player, enemy, weapon) : _routing.Travel(player);
        if (enemy is not null && _plan.FightStuck(enemy.Enemy, player, _time)) StepAside();
        // A player that cannot be hurt has nothing to step aside for; its runs only show the level can be finished.
        if (!player.GodMode) move = Dodge(player, move);
        bool stepping = _time < _wiggleUntil;
        if (stepping) move = _wiggle;
        if (enemy is not null && !stepping) _aim.AimAndFire(state, player, enemy, weapon, _time, unscaledDelta);
        else _aim.Look(state, player, move, _time, unscaledDelta);
        Reload(state, weapon, enemy is not null);
        TakeWeapons(state, player);
        if (enemy is null && move.LengthSquared() > 0.5f) state.AddAxis(InputNames.Sprint, 1);
        var stick = BotAim.CameraRelative(_engine, move);
        state.AddAxis(InputNames.Horizontal, stick.X);
        state.AddAxis(InputNames.Vertical, stick.Z);
    }

    /// <summary>
    /// The level opens on its briefing with the button to start focused: the bot presses it, as a player would, a
    /// moment after the level appears, and again whenever the briefing shows (a level reached from the menu).
    /// </summary>
    private void DismissBriefing(InputState state)
    {
        if (_time <= 0.2f) return;
        if (!_briefingDone)
        {
            _briefingDone = true;
            if (_engine.GetService<UiNavigation>()?.Focused is not null) state.SetButton(InputNames.Submit, true);
            return;
        }
        if (BriefingShown() && _engine.GetService<UiNavigation>()?.Focused is not null) state.SetButton(InputNames.Submit, true);
    }

    private bool BriefingShown()
    {
        if (_mission is null || !_mission.IsAlive)
        {
            // Looked for at the bot's thinking pace, so it answers a briefing as a player would, a moment after it shows.
            if (_time < _nextMissionSearch) return false;
            _nextMissionSearch = _time + ThinkPeriod;
            _mission = null;
            foreach (var m in _missions)
            {
                if (!m.IsActiveAndEnabled) continue;
                _mission = m;
                break;
            }
        }
        return _mission is { IsActiveAndEnabled: true, panelMission.ActiveInHierarchy: true };
    }

    private Subject? Player()
    {
        if (_player is not null && _player.IsAlive) return _player;
        _player = null;
        foreach (var s in _subjects)
        {
            if (s.GetController() is not null && s.Stats.SubjectGroup == SubjectGroup.Player) return _player = s;
        }
        return null;
    }

    private void StepAside()
    {
        float angle = (float)(_random.NextDouble() * Math.PI * 2);
        _wiggle = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        _wiggleUntil = _time + StepAsideFor;
    }

    /// <summary>
    /// Holds a ranged fight between too close and too far, side-stepping meanwhile; a melee weapon closes in. Low on
    /// health it backs off along the route to a health pack, and while it reloads it steps behind cover when some
    /// lies a step or two away.
    /// </summary>
    private Vector3 FightMove(Subject player, Sighting enemy, Weapon? weapon)
    {
        if (_plan.BackingOff && _routing.Travel(player) is var back && back != Vector3.Zero) return back;
        var to = BotPerception.Flat(enemy.Position) - BotPerception.Flat(player.Transform.Position);
        float distance = to.Length();
        if (distance < 1e-3f) return Vector3.Zero;
        var toward = to / distance;
        if (weapon is { Stats.WeaponType: WeaponType.Melee }) return distance > weapon.Stats.EffectiveRange * 0.8f ? toward : Vector3.Zero;
        if (weapon is { IsReloading: true } && distance > TooClose && Cover(player, enemy) is { } cover)
        {
            var step = cover - BotPerception.Flat(player.Transform.Position);
            return step.Length() < 0.3f ? Vector3.Zero : Vector3.Normalize(step);
        }
        if (_time >= _nextStrafeFlip)
        {
            _strafeSign = -_strafeSign;
            _nextStrafeFlip = _time + 0.8f + (float)_random.NextDouble() * 1.2f;
        }
        var side = new Vector3(toward.Z, 0, -toward.X) * _strafeSign * 0.6f;
        if (distance < TooClose) return _routing.Open(player, Vector3.Normalize(side - toward));
        if (distance > FarEnough) return _routing.Travel(player) is { } route && route != Vector3.Zero ? route : toward;
        return _routing.Open(player, side);
    }

    /// <summary>A point a few steps away where a wall or a crate stands between the bot and the enemy, kept for a
    /// moment once found; null when none is near.</summary>
    private Vector3? Cover(Subject player, Sighting enemy)
    {
        if (_time < _coverUntil) return _cover;
        _coverUntil = _time + 0.5f;
        _cover = null;
        if (_engine.GetService<PhysicsWorld>() is not { } world) return null;
        var at = BotPerception.Flat(player.Transform.Position);
        float eye = BotPerception.Centre(player).Y;
        for (int i = 0; i < 8; i++)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, i * 45f, 0));
            for (float reach = 1.5f; reach <= CoverReach; reach += 1.5f)
            {
                var spot = at + dir * reach;
                if (!_routing.IsWalkable(spot)) break;
                if (!BotPerception.Blocked(world, spot + new Vector3(0, eye, 0), enemy.Position)) continue;
                return _cover = spot;
            }
        }
        return null;
    }

    /// <summary>Steps out of the path of a slow shot (a rocket, a grenade) that would land its blast on the bot.</summary>
    private Vector3 Dodge(Subject player, Vector3 move)
    {
        var at = BotPerception.Flat(player.Transform.Position);
        foreach (var shot in _senses.Threats)
        {
            var from = BotPerception.Flat(shot.Transform.Position);
            float reach = DodgeMargin;
            var body = shot.GetComponent<Rigidbody>();
            var velocity = BotPerception.Flat(body is { IsKinematic: false } ? body.Velocity : shot.Transform.Forward * shot.Stats.Speed);
            float speed2 = velocity.LengthSquared();
            Vector3 off;
            if (speed2 < 1f)
            {
                // A grenade come to rest: a step back from it, as the blast is weaker at its edge.
                off = at - from;
                reach = RestingGrenadeReach;
            }
            else
            {
                float t = Vector3.Dot(at - from, velocity) / speed2;
                if (t < DodgeTooLate || t > DodgeHorizon) continue;
                off = at - (from + velocity * t);
            }
            if (off.Length() >= reach) continue;
            var away = off.LengthSquared() > 1e-4f ? Vector3.Normalize(off) : Vector3.Normalize(new Vector3(velocity.Z, 0, -velocity.X));
            return _routing.Open(player, away);
        }
        return move;
    }

    private static void Reload(InputState state, Weapon? weapon, bool fighting)
    {
        if (weapon is null || weapon.IsReloading || weapon.Stats.WeaponType != WeaponType.Ranged || !weapon.HasMags() || weapon.MagIsFull()) return;
        bool empty = weapon.Stats.CurrentAmmo < Math.Max(1, weapon.Stats.AmmoCost);
        bool low = weapon.Stats.CurrentAmmo * 2 < weapon.Stats.MagazineSize;
        if (empty || !fighting && low) state.SetButton(InputNames.Reload, true);
    }

    private void TakeWeapons(InputState state, Subject player)
    {
        foreach (var w in _plan.WeaponPickups)
        {
            if (w.SubjectInReach == player && BotPlanner.Wanted(w, player)) state.SetButton(InputNames.Interact, true);
        }
    }
}
