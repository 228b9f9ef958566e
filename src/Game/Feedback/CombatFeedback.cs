/*
 * Compares each drawn frame with the one before: actors' health and death, door locks and room
 * states are remembered, and a change in one sets off the flash, particles, sound or banner.
 * Observe runs the steps in a needed order: see-through walls are gathered before the actors
 * tested against them, and actors claim their shadows before props do. The three memory tables
 * share one frame counter, and entries not stamped with the current frame are dropped. The time of
 * the last blow, noted while actors are observed, helps choose the music's mood at the end.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>
/// Turns what happens in a fight into what the window shows: it watches the actors, doors, rooms and impacts of
/// the running scene once per drawn frame and asks <see cref="FeedbackEffects"/> for flashes, particles, shake,
/// cues, banners, health bars, shadows and the music's mood. It only reads the game.
/// </summary>
public sealed class CombatFeedback : IFeedbackSource
{
    // Used only where the game's materials are missing; otherwise the teams take the player's and the enemies'
    // shared materials, so the colour-blind palette recolours rings, marks and kills with the bodies.
    public static readonly Color FriendColor = new(0.25f, 0.7f, 1f);
    public static readonly Color FoeColor = new(1f, 0.28f, 0.22f);
    public static readonly Color LockedColor = new(1f, 0.3f, 0.2f);
    public static readonly Color UnlockedColor = new(0.35f, 1f, 0.45f);
    public static readonly Color ClearedColor = new(1f, 0.86f, 0.3f);

    private static readonly Color Scorch = new(0.05f, 0.04f, 0.035f, 0.8f);
    private static readonly Color Blood = new(0.45f, 0.02f, 0.04f, 0.85f);
    private static readonly Color BulletHole = new(0.06f, 0.06f, 0.07f, 0.9f);
    private static readonly Color BlastLight = new(1f, 0.6f, 0.25f);

    public const string LockedText = "LOCKED";
    public const string UnlockedText = "OPEN";
    public const string RoomClearedText = "ROOM CLEARED";

    /// <summary>At or below this share of its maximum the player's health warns.</summary>
    public const float LowHealthShare = 0.35f;

    /// <summary>Seconds after the last blow given or taken that the music stays in combat.</summary>
    public const float CombatMemory = 4f;

    /// <summary>
    /// The largest ground size and height, in world units, that still count as a prop; anything
    /// beyond either gets no blob.
    /// </summary>
    private const float PropFootprint = 3f;
    private const float PropHeight = 3.5f;

    /// <summary>
    /// Health and death as they stood at the last look, with the frame of that look; the next
    /// frame's values are compared with these.
    /// </summary>
    private readonly Dictionary<Subject, Track> _subjects = [];
    private readonly Dictionary<Door, (bool Locked, long SeenFrame)> _doors = [];
    private readonly Dictionary<SpawnTrigger, (RoomState State, long SeenFrame)> _rooms = [];
    /// <summary>
    /// Scratch lists that Forget empties and fills again, so dropping old entries needs no new list
    /// each frame.
    /// </summary>
    private readonly List<Subject> _goneSubjects = [];
    private readonly List<Door> _goneDoors = [];
    private readonly List<SpawnTrigger> _goneRooms = [];
    private readonly List<(Vector3 Min, Vector3 Max)> _seeThrough = [];
    /// <summary>
    /// Objects already dealt with in this frame's shadow pass, whether they were given a blob or
    /// turned down.
    /// </summary>
    private readonly HashSet<SceneObject> _shadowed = [];
    private long _frame;
    /// <summary>
    /// Minus infinity makes the time since the last blow infinite, so the music does not start out
    /// in combat before any blow has landed.
    /// </summary>
    private float _lastFight = float.NegativeInfinity;
    /// <summary>
    /// The weapon whose reload is being timed, and below it when that reload was first noticed;
    /// null while the player is not reloading.
    /// </summary>
    private Weapon? _reloading;
    private float _reloadStartedAt;

    /// <summary>Installs the window's effects on an engine with this source feeding them.</summary>
    public static FeedbackEffects Install(Engine engine)
    {
        var effects = FeedbackEffects.Install(engine);
        effects.AddSource(new CombatFeedback());
        return effects;
    }

    public void Observe(Engine engine, FeedbackEffects effects)
    {
        // Must advance before anything is observed, as the entries written below are stamped with
        // it and Forget drops those with another number.
        _frame++;
        float now = engine.Time.Time;
        var player = FindPlayer(engine);
        CollectSeeThroughWalls(engine);
        // Cleared before the actors are observed, because they enter themselves here and
        // AddPropShadows must still find them at the end.
        _shadowed.Clear();
        // Null without a main camera, in which case no actor is reported as behind a see-through
        // wall.
        var eye = Camera.Main(engine)?.Transform.Position;
        ObserveSubjects(engine, effects, player, eye, now);
        ObserveImpacts(effects, player);
        ObserveDoors(engine, effects);
        bool roomFighting = ObserveRooms(engine, effects);
        ObservePlayer(effects, player, now);
        AddPropShadows(engine, effects);
        bool enemiesFighting = false;
        foreach (var brain in engine.Enabled<Intellect>())
        {
            // The death check matters because a brain may still be in its combat mood when its
            // body is dead, and that alone must not hold the music.
            if (brain.MyMood == Intellect.Mood.Combat && brain.SceneObject.GetComponent<Subject>() is { IsDead: false }) enemiesFighting = true;
        }
        // Without a player only the front end has music. With one, a room being fought, a living
        // brain in combat or a recent blow is enough for the intense mood: after a last blow at 10
        // s it holds until just before 14 s.
        engine.Audio.Mood = player is null ? InFrontEnd(engine) ? MusicMood.Menu : MusicMood.None
            : roomFighting || enemiesFighting || now - _lastFight < CombatMemory ? MusicMood.Intense : MusicMood.Calm;
    }

    /// <summary>The splash, the menus and the loading screen share the menus' tune, so it plays on from one to the next.</summary>
    private static bool InFrontEnd(Engine engine) =>
        engine.Enabled<MainMenuUI>().Count > 0 || engine.Enabled<Loading>().Count > 0 || engine.Enabled<SplashScene>().Count > 0;

    /// <summary>
    /// The player is the first enabled actor with a controller. A dead one is still returned, so
    /// callers that need a living player check for themselves.
    /// </summary>
    private static Subject? FindPlayer(Engine engine)
    {
        foreach (var s in engine.Enabled<Subject>())
        {
            if (s.GetController() is not null) return s;
        }
        return null;
    }

    private void ObserveSubjects(Engine engine, FeedbackEffects effects, Subject? player, Vector3? eye, float now)
    {
        var friends = TeamColor(engine, "Player", FriendColor);
        var foes = TeamColor(engine, "Enemy", FoeColor);
        foreach (var s in engine.Enabled<Subject>())
        {
            int health = s.Health;
            // An actor met for the first time is compared with its own present state, so it sets
            // off neither a hurt nor a kill, even if it is already dead.
            if (!_subjects.TryGetValue(s, out var track)) track = new Track(health, s.IsDead, 0);
            // With no player to compare with, team 0 counts as the friendly side.
            bool friend = player is null ? s.Stats.TeamId == 0 : StaticUtil.SameTeam(s, player);
            var team = friend ? friends : foes;
            // The old death flag is tested, not the new one, so a killing blow gives both the hurt
            // and the kill effects, while later damage to the body gives none. Healing only moves
            // the baseline.
            if (health < track.Health && !track.Dead) Hurt(effects, s, track.Health - health, player, now);
            if (s.IsDead && !track.Dead) Killed(effects, s, team, player, now);
            // Stored only after both comparisons, which need the previous frame's values.
            _subjects[s] = new Track(health, s.IsDead, _frame);
            // Feet at the bottom of the body's capsule: actors' own origins sit at their feet or at their middle.
            var feet = s.Transform.Position;
            // The size assumed for an actor without a capsule, whose own position is then taken as
            // its feet.
            float radius = 0.45f, height = 1.9f;
            if (s.MyCollider is CapsuleCollider capsule)
            {
                radius = capsule.Radius;
                height = capsule.Height;
                var centre = capsule.WorldCenter;
                feet = new Vector3(centre.X, centre.Y - capsule.Height / 2, centre.Z);
            }
            effects.AddShadow(feet, radius * 1.4f, height);
            _shadowed.Add(s.SceneObject);
            // The fallen keep their shadow but get no actor mark, and so no health bar.
            if (s.IsDead)
            {
                effects.AddFallen(s.SceneObject);
                continue;
            }
            var head = feet + new Vector3(0, height + 0.35f, 0);
            float max = s.Stats.Health.Max;
            // The player, unhurt actors and those without a positive maximum get -1 in place of a
            // share. Otherwise 30 health of 120 gives 0.25, and the clamp keeps health below zero
            // from giving a negative share.
            float bar = !ReferenceEquals(s, player) && max > 0 && health < max ? Math.Clamp(health / max, 0, 1) : -1;
            // Tested at a point 60% of the way up the body, about 1.14 above the feet for the
            // default height of 1.9.
            bool behind = eye is { } e && BehindSeeThroughWall(e, feet + new Vector3(0, height * 0.6f, 0));
            effects.AddActor(new FeedbackEffects.ActorMark(s.SceneObject, feet, radius, head, team, bar, behind, ReferenceEquals(s, player)));
        }
        Forget(_subjects, _goneSubjects, t => t.SeenFrame);
    }

    /// <summary>
    /// Taken from the shared material at each call, so a palette change shows on the next frame;
    /// the alpha is forced to 1 so that a translucent material still gives a solid colour.
    /// </summary>
    private static Color TeamColor(Engine engine, string material, Color fallback) =>
        AssetRegistry.Of(engine).TryGet(GameMaterials.Kind, material, out var asset) && asset is Material m ? m.Color.WithAlpha(1f) : fallback;

    /// <summary>Drops what was not seen this frame, so a level left behind is not kept alive here.</summary>
    private void Forget<TKey, TValue>(Dictionary<TKey, TValue> known, List<TKey> gone, Func<TValue, long> seen) where TKey : notnull
    {
        // Callers must have stamped all they saw with the current frame first. Keys are collected
        // before any is removed, so the table is not changed while it is being walked.
        gone.Clear();
        foreach (var (key, value) in known)
        {
            if (seen(value) != _frame) gone.Add(key);
        }
        foreach (var key in gone) known.Remove(key);
    }

    private void Hurt(FeedbackEffects effects, Subject s, int damage, Subject? player, float now)
    {
        // At least 1, so that the division below cannot be by zero.
        float max = MathF.Max(1, s.Stats.Health.Max);
        if (ReferenceEquals(s, player))
        {
            effects.Flash(s.SceneObject, new Color(1f, 0.35f, 0.3f), 0.18f, 0.8f);
            // Grows with the share of health lost and levels off at a fifth of the maximum: losing
            // 10 of 100 gives 0.43, losing 20 or more gives 0.58.
            effects.Shake(0.28f + MathF.Min(0.3f, 1.5f * damage / max));
            // Any loss of the player's health counts as fighting, whatever caused it; for other
            // actors the last attacker must be the player.
            _lastFight = now;
            return;
        }
        effects.Flash(s.SceneObject, Color.White, 0.12f, 0.85f);
        // The player's own hits do not shake the view: aiming stays steady, the flash is the answer.
        if (player is not null && ReferenceEquals(s.LastAttacker, player)) _lastFight = now;
    }

    /// <summary>
    /// Reached only in the frame an actor turns from alive to dead, after Hurt if its health fell
    /// in that same frame.
    /// </summary>
    private void Killed(FeedbackEffects effects, Subject s, Color team, Subject? player, float now)
    {
        var feet = s.Transform.Position;
        var chest = feet + new Vector3(0, 1.1f, 0);
        effects.Flash(s.SceneObject, Color.White, 0.25f);
        effects.Burst(chest, Vector3.Zero, team, 26, 5f, 0.13f, 0.7f);
        effects.Burst(chest, Vector3.UnitY, new Color(1f, 0.95f, 0.8f), 10, 7f, 0.07f, 0.3f, 0.4f);
        effects.Ring(feet, team, 0.5f);
        // Every death gets the particles and the ring, but only the player's own kills hold the
        // picture, shake the view and keep the combat music going.
        if (player is not null && ReferenceEquals(s.LastAttacker, player))
        {
            _lastFight = now;
            effects.HoldPicture(0.06f);
            effects.Shake(0.3f);
        }
    }

    private static void ObserveImpacts(FeedbackEffects effects, Subject? player)
    {
        foreach (var hit in effects.Impacts)
        {
            // Blasts are handled first and need not have struck anything. Soot goes on the struck
            // surface if it is steeper than about 45 degrees (normal Y under 0.7), otherwise on
            // the floor if the blast was lower than 1.5; a higher one leaves none.
            if (hit.Burst)
            {
                // Soot on the floor under a blast near it, or on the wall it went off against.
                if (hit.Struck is not null && hit.Normal.LengthSquared() > 1e-6f && MathF.Abs(hit.Normal.Y) < 0.7f)
                    effects.AddDecal(hit.Point, hit.Normal, DecalKind.Scorch, Scorch, 0.9f);
                else if (hit.Point.Y < 1.5f)
                    effects.AddDecal(hit.Point with { Y = 0 }, Vector3.UnitY, DecalKind.Scorch, Scorch, 1.3f);
                if (effects.Options.Flashes) effects.AddLight(hit.Point, BlastLight);
                effects.Burst(hit.Point, Vector3.UnitY, new Color(1f, 0.6f, 0.2f), 36, 8f, 0.2f, 0.55f, 0.5f);
                effects.Burst(hit.Point, Vector3.UnitY, new Color(0.35f, 0.33f, 0.32f, 0.8f), 18, 2.5f, 0.45f, 1f, -0.1f);
                effects.Ring(hit.Point with { Y = 0 }, new Color(1f, 0.6f, 0.2f), 0.4f);
                // Falls off evenly from 1 at the player to 0 at 14 units: a blast 7 units away
                // shakes with 0.3 instead of 0.6. Without a player it counts as close.
                float near = player is null ? 1 : Math.Clamp(1 - Vector3.Distance(player.Transform.Position, hit.Point) / 14f, 0, 1);
                effects.Shake(0.6f * near);
                continue;
            }
            // An ordinary shot that struck nothing leaves no mark.
            if (hit.Struck is not { } struck) continue;
            // The search goes up through the parents because the struck object may be a limb or
            // other child of the actor; the tag covers flesh that belongs to no actor.
            if (struck.GetComponentInParent<Subject>() is not null || struck.CompareTag(Spikes.FleshTag))
            {
                effects.Burst(hit.Point, hit.Normal, new Color(0.7f, 0.05f, 0.08f), 10, 3f, 0.07f, 0.4f);
                // The blood lands on the floor under the wound; the body itself moves on.
                effects.AddDecal(hit.Point with { Y = 0 }, Vector3.UnitY, DecalKind.Blood, Blood, 0.3f);
                effects.Burst(hit.Point, hit.Normal, new Color(1f, 0.3f, 0.25f), 4, 4f, 0.05f, 0.2f, 0.5f);
                continue;
            }
            var surface = SurfaceColor(struck);
            effects.AddDecal(hit.Point, hit.Normal, DecalKind.BulletHole, BulletHole, 0.14f);
            effects.Burst(hit.Point, hit.Normal, surface, 8, 3.5f, 0.06f, 0.45f, 1.2f);
            effects.Burst(hit.Point, hit.Normal, Lighter(surface) with { A = 0.55f }, 5, 0.9f, 0.2f, 0.55f, -0.05f);
            if (struck.CompareTag("Metal")) effects.Burst(hit.Point, hit.Normal, new Color(1f, 0.9f, 0.5f), 6, 6f, 0.04f, 0.18f, 0.5f);
        }
    }

    /// <summary>
    /// Uses the object's own renderer, or else one among its children; without a renderer or
    /// material the dust is plain grey.
    /// </summary>
    private static Color SurfaceColor(SceneObject struck)
    {
        var renderer = struck.GetComponent<MeshRenderer>() ?? struck.GetComponentInChildren<MeshRenderer>();
        return renderer?.SharedMaterial?.Color.WithAlpha(1f) ?? new Color(0.6f, 0.6f, 0.6f);
    }

    /// <summary>
    /// Moves each channel halfway to white, so 0.2 becomes 0.6, and leaves the alpha alone.
    /// </summary>
    private static Color Lighter(Color c) => new(0.5f + c.R * 0.5f, 0.5f + c.G * 0.5f, 0.5f + c.B * 0.5f, c.A);

    private void ObserveDoors(Engine engine, FeedbackEffects effects)
    {
        foreach (var door in engine.Enabled<Door>())
        {
            bool locked = door.Locked;
            // A door seen for the first time is only recorded, so entering a level does not
            // announce the locks it starts with.
            if (_doors.TryGetValue(door, out var was) && was.Locked != locked)
            {
                // The cue and the flash belong on the moving panel; a door whose panel is unset or
                // destroyed uses its own object.
                var mesh = SceneObject.Exists(door.DoorMesh) ? door.DoorMesh! : door.SceneObject;
                var at = mesh.Transform.Position + new Vector3(0, 2.4f, 0);
                effects.AddCue(at, locked ? LockedText : UnlockedText, locked ? LockedColor : UnlockedColor, 1.4f);
                effects.Flash(mesh, locked ? LockedColor : UnlockedColor, 0.6f, 0.7f);
                effects.Sound(locked ? ClipSynth.DoorLock : ClipSynth.DoorUnlock);
            }
            _doors[door] = (locked, _frame);
        }
        Forget(_doors, _goneDoors, d => d.SeenFrame);
    }

    /// <summary>Announces each room as it is cleared; true while a room that has started is still being fought.</summary>
    private bool ObserveRooms(Engine engine, FeedbackEffects effects)
    {
        bool fighting = false;
        foreach (var trigger in engine.Enabled<SpawnTrigger>())
        {
            // An unknown room yields the default state, which is Waiting because that is the
            // enum's first value.
            _rooms.TryGetValue(trigger, out var known);
            var state = known.State;
            // Both lists must be empty: spawners may have enemies still to come when none are
            // alive.
            bool empty = trigger.RemainingSpawners.Count == 0 && trigger.RemainingEnemies.Count == 0;
            // Cleared is final for as long as the trigger stays enabled, so the banner shows once.
            // A trigger missing for a frame is forgotten and starts again from Waiting.
            if (trigger.Started && state != RoomState.Cleared)
            {
                if (!empty)
                {
                    state = RoomState.Fighting;
                    fighting = true;
                }
                else if (state == RoomState.Fighting)
                {
                    // Only a room seen fighting can be cleared; one that starts with nothing to
                    // fight stays Waiting and gets no banner.
                    state = RoomState.Cleared;
                    effects.Banner(RoomClearedText, ClearedColor, 2.2f);
                    effects.Sound(ClipSynth.RoomCleared);
                }
            }
            _rooms[trigger] = (state, _frame);
        }
        Forget(_rooms, _goneRooms, r => r.SeenFrame);
        return fighting;
    }

    private void ObservePlayer(FeedbackEffects effects, Subject? player, float now)
    {
        if (player is null || player.IsDead)
        {
            // Dropping the weapon here makes the next reload start its gauge from zero.
            _reloading = null;
            return;
        }
        float max = player.Stats.Health.Max;
        // A maximum of zero or less counts as full health, which avoids the division and gives no
        // warning.
        float share = max > 0 ? player.Health / max : 1;
        // Rises from 0.4 at the threshold to 1 at no health; a share of 0.175, half the threshold,
        // gives 0.7.
        if (share <= LowHealthShare) effects.Warning = 0.4f + 0.6f * (1 - share / LowHealthShare);
        var weapon = player.GetCurrentWeaponComponent();
        if (weapon is null || !weapon.IsReloading)
        {
            _reloading = null;
            return;
        }
        // The clock starts when a reload is first noticed and restarts when another weapon is the
        // one reloading.
        if (!ReferenceEquals(_reloading, weapon)) (_reloading, _reloadStartedAt) = (weapon, now);
        float total = weapon.Stats.ReloadTime;
        // A weapon with no reload time shows a full gauge instead of dividing by zero; one second
        // into a two-second reload shows 0.5.
        effects.PointerGauge = total <= 0 ? 1 : Math.Clamp((now - _reloadStartedAt) / total, 0, 1);
    }

    /// <summary>
    /// One object can turn up in several of these passes, for instance with both a rigid body and a
    /// box; the first to reach it settles its shadow.
    /// </summary>
    private void AddPropShadows(Engine engine, FeedbackEffects effects)
    {
        foreach (var body in engine.Enabled<Rigidbody>())
        {
            if (body.SceneObject.GetComponent<Projectile>() is null) AddPropShadow(effects, body.SceneObject);
        }
        foreach (var p in engine.Enabled<Powerup>()) AddPropShadow(effects, p.SceneObject);
        foreach (var p in engine.Enabled<LootItem>()) AddPropShadow(effects, p.SceneObject);
        foreach (var p in engine.Enabled<WeaponPickup>()) AddPropShadow(effects, p.SceneObject);
        foreach (var box in engine.Enabled<BoxCollider>())
        {
            // Trigger boxes are areas rather than solid things, so they do not call for a shadow
            // by themselves.
            if (!box.IsTrigger) AddPropShadow(effects, box.SceneObject);
        }
    }

    /// <summary>A blob under anything shaped like a prop (walls and floors are too long, too thin or too flat).</summary>
    private void AddPropShadow(FeedbackEffects effects, SceneObject obj)
    {
        // Entered before the tests below, so an object that fails them is not measured again this
        // frame. Actors are already in the set.
        if (!_shadowed.Add(obj)) return;
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.GetComponentInChildren<MeshRenderer>();
        if (renderer is null || !renderer.Enabled) return;
        var (min, max) = Bounds(renderer.Transform);
        var size = max - min;
        // Sizes are those of the world box, so they include scale and rotation. Things thinner
        // than 0.05 or starting higher than 1.5 above the ground are also left out.
        if (size.X > PropFootprint || size.Z > PropFootprint || size.Y > PropHeight || size.Y < 0.05f || min.Y > 1.5f) return;
        // Long and thin is a piece of wall or a door panel, which a round blob would only smudge.
        if (MathF.Max(size.X, size.Z) > 2.5f * MathF.Max(0.05f, MathF.Min(size.X, size.Z))) return;
        // For a pick-up hovering between 0.8 and 1.2 the blob lies at 0 and the height passed on
        // is 1.2, measured from the floor; something reaching below 0 keeps its own bottom.
        var centre = (min + max) / 2;
        // Pick-ups hover, so the blob goes on the floor beneath rather than at their own bottom.
        effects.AddShadow(new Vector3(centre.X, MathF.Min(min.Y, 0), centre.Z), MathF.Max(size.X, size.Z) * 0.75f, max.Y - MathF.Min(min.Y, 0));
    }

    private void CollectSeeThroughWalls(Engine engine)
    {
        _seeThrough.Clear();
        foreach (var wall in engine.Enabled<Transparency>())
        {
            var renderer = wall.SceneObject.GetComponent<MeshRenderer>();
            // Only walls whose material is translucent at this moment count; at an alpha of 0.999
            // or more a wall is treated as solid.
            if (renderer?.SharedMaterial is { } m && m.Color.A < 0.999f) _seeThrough.Add(Bounds(renderer.Transform));
        }
    }

    /// <summary>
    /// True when the straight line from the eye to the target meets any of the boxes gathered
    /// earlier this frame.
    /// </summary>
    private bool BehindSeeThroughWall(Vector3 eye, Vector3 target)
    {
        foreach (var (min, max) in _seeThrough)
        {
            if (MathX.SegmentHitsBox(eye, target, min, max)) return true;
        }
        return false;
    }

    /// <summary>World bounds of a unit primitive drawn by <paramref name="t"/>.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Transform t)
    {
        // The box is aligned with the world axes and encloses all eight corners, so a turned
        // object gets one larger than itself: a unit cube turned 45 degrees about Y measures about
        // 1.41 across.
        var m = t.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the side on X, Y and Z, so 0 to 7 visits each corner
            // once; i = 5 gives (0.5, -0.5, 0.5).
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    private readonly record struct Track(int Health, bool Dead, long SeenFrame);

    private enum RoomState
    {
        /// <summary>
        /// Must stay first, with the value 0, as ObserveRooms relies on the default value for rooms
        /// it has not met.
        /// </summary>
        Waiting,
        Fighting,
        Cleared,
    }
}
