using System.Numerics;
using Platform.Animation;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// The brain of a computer-controlled <see cref="Subject"/>: it perceives other subjects, sorts them into allies and
/// threats, chooses a target, thinks every few frames, and moves and fights through its navigation agent and its
/// weapon's attack order. It needs a Subject, a rigid body, a capsule collider and a navigation agent on its object.
/// This file holds the data, the set-up and perception; the thinking cycle and moods are in Intellect.Moods.cs and
/// the fighting in Intellect.Combat.cs.
/// </summary>
[SceneComponent(ExecutionOrder = ExecutionOrder)]
public sealed partial class Intellect : Component
{
    /// <summary>After the subjects: an Intellect whose set-up ran first would count no weapons and never fight.</summary>
    public const int ExecutionOrder = -50;

    public enum ProvokeType
    {
        TargetIsInRange = 0,
        TargetAttackedMe = 1,
    }

    public enum ThreatPriority
    {
        Nearest = 0,
        MostDamage = 1,
    }

    public enum AllyAwarenessType
    {
        InRange = 0,
        InFov = 1,
    }

    public enum Mood
    {
        Idle = 0,
        Patrol = 1,
        Wander = 2,
        Flee = 3,
        Alert = 4,
        Combat = 5,
        Dead = 6,
    }

    /// <summary>A known threat and how much it counts; the empty entry has no subject and 0.</summary>
    public readonly record struct ThreatEntry(Subject? Subject, int Threat);

    /// <summary>Nothing further than this is ever nearer than the first entry of a table.</summary>
    private const float NearestCap = 1000f;

    private const float SightHeight = 1.5f;

    /// <summary>How many of the last scan's colliders a lookup may skip, for those that left the sphere.</summary>
    private const int RecallReach = 4;

    public bool LogDebug;
    public bool DrawGizmos;
    public int IgnoreUpdates = 1;
    public int SenseFrequency = 1;
    [RuntimeState] public Vector3 MyOriginPoint;
    public ProvokeType MyProvokeType = ProvokeType.TargetIsInRange;
    public ThreatPriority MyThreatPriority;
    public float ProvokeDelay = 1;
    public bool HelpAllies = true;
    public AllyAwarenessType AllyAwareness;
    public bool RequireLosToAlly;
    public int MaxAllyCount = 10;
    [RuntimeState] public bool Provoked;
    public bool UseFov = true;
    public bool DoesJuke = true;
    public float JukeTime = 2;
    public float JukeFrequency = 2;
    public float JukeFrequencyRandomness = 1;
    private bool _juking;
    private Vector3 _jukeHeading;
    public float FiringAngle = 5;
    public float FieldOfView = 120;
    public float FovProximity = 2;
    [ConfigRange(0, ConfigLimits.Distance)] public float SightRange = 12;
    [RuntimeState] public float AttackRange;
    public float EngageThreshold = 1;
    [ConfigRange(0, ConfigLimits.Distance)] public float StandoffDistance = 3;
    public int SightMask = Physics.AllLayers;
    public int ThreatMask = Physics.AllLayers;
    [ConfigRange(0, ConfigLimits.Distance)] public float NavSampleSize = 5;
    public bool DoesWander;
    public bool WanderAtOrigin = true;
    [ConfigRange(0, ConfigLimits.Distance)] public float WanderRange = 10;
    public float WanderTimeMin = 0.5f;
    public float WanderTimeActual = 1;
    public float WanderTimeMax = 10;
    private float _wanderTimer;
    public bool DoesPatrol;
    public List<Transform?> PatrolPoints = [];
    public float PatrolWaitTime = 2;
    private int _currentPatrolPt;
    private float _patrolWaitTimer;
    private bool _waitingOnPatrol;
    private bool _movingOnPatrol;
    [RuntimeState] public NavAgent? Agent;
    public string AnimatorDirection = "direction";
    public string AnimatorSpeed = "speed";
    public float AnimatorDampening = 0.1f;
    public float AgentAcceleration = 100;
    [RuntimeState] public OrderedDictionary<Subject, int> ThreatList = [];
    [RuntimeState] public List<Subject> AllyList = [];
    [RuntimeState] public Subject? CurrentTarget;
    private SceneObject? _go;
    private bool _hasWeapons;
    private Animator? _animator;
    private Weapon? _weapon;
    private float _weaponSpeed;
    private bool _needToReload;
    private Transform? _startTransform;
    private bool _waiting;
    private int _scanClock;
    private Vector3 _victimLastPos;
    private Rigidbody? _rb;
    private CapsuleCollider? _collider;
    private Vector3 _myVelocity;
    private Vector3 _myLastPos;
    [RuntimeState] public Subject? ThisSubject;
    [RuntimeState] public Mood MyMood;
    [RuntimeState] public Mood MyLastMood;

    /// <summary>Health at or below which a provoked Intellect runs from its target; 0 keeps every kind fighting.</summary>
    public int FleeHealthThreshold;
    [RuntimeState] public bool Fleeing;

    // Carried by level data for kinds of enemy that may use them; nothing reads them yet.
    public float AlertTime = 3;
    public int RetargetDamageThreshold;
    [ConfigRange(0, ConfigLimits.Distance)] public float SampleRange = 5;
    public bool MoodSwitch;

    // Scratch space reused by every scan and target choice, so thinking allocates nothing.
    private readonly List<Collider> _scanHits = [];
    private SubjectIndex? _index;
    private List<Collider> _lastHits = [];
    private List<Collider> _nextHits = [];
    private List<Subject?> _lastSubjects = [];
    private List<Subject?> _nextSubjects = [];
    private int _recall;
    private readonly List<Subject> _removals = [];
    private readonly HashSet<Subject> _allyCandidates = [];
    private SceneObject? _sightOf;
    private long _sightFrame = -1;
    private Vector3 _sightFrom;
    private Vector3 _sightTo;
    private bool _sightResult;

    public override void ResetToDefaults()
    {
        LogDebug = false;
        IgnoreUpdates = 1;
        SenseFrequency = 1;
        MyProvokeType = ProvokeType.TargetIsInRange;
        ProvokeDelay = 1;
        HelpAllies = true;
        MaxAllyCount = 10;
        UseFov = true;
        DoesJuke = false;
        JukeTime = 2;
        JukeFrequency = 2;
        JukeFrequencyRandomness = 1;
        FiringAngle = 5;
        FieldOfView = 120;
        FovProximity = 2;
        SightRange = 12;
        EngageThreshold = 1;
        StandoffDistance = 3;
        SightMask = Physics.AllLayers;
        ThreatMask = Physics.AllLayers;
        WanderAtOrigin = true;
        WanderRange = 3;
        WanderTimeMin = 1;
        WanderTimeMax = 4;
        DoesPatrol = false;
        PatrolWaitTime = 0;
        AnimatorDirection = "direction";
        AnimatorSpeed = "speed";
        AnimatorDampening = 0.1f;
        AgentAcceleration = 100;
    }

    internal bool IsJuking => _juking;

    internal bool IsWaitingOnProvoke => _waiting;

    internal bool NeedsReload => _needToReload;

    internal Vector3 JukeHeading => _jukeHeading;

    internal Weapon? CurrentWeapon => _weapon;

    internal float WeaponSpeed => _weaponSpeed;

    internal bool HasWeapons => _hasWeapons;

    protected override void OnCreate()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb is not null)
        {
            // Heavy damping: the agent moves the body; pushes from outside only nudge it.
            _rb.AngularDrag = 1000;
            _rb.Drag = 1000;
            _rb.Mass = 1;
        }
        _startTransform = Transform;
        ThreatList = [];
        AllyList = [];
        ThisSubject = GetComponent<Subject>();
        Agent = AgentGetComponent;
        ThisSubject?.AdoptIntellect(this);
    }

    protected override void OnEnable()
    {
        ThreatList = [];
        AllyList = [];
    }

    protected override void OnStart()
    {
        _go = SceneObject;
        _collider = GetComponent<CapsuleCollider>();
        MyOriginPoint = Transform.Position;
        // Added in code before its subject, the brain found none on creation.
        if (ThisSubject is null)
        {
            ThisSubject = GetComponent<Subject>();
            ThisSubject?.AdoptIntellect(this);
        }
        if (ThisSubject is null || !ThisSubject.IsAlive)
        {
            Engine.Log.Error("Intellect on " + SceneObject.Name + " needs a Subject on the same object.", SceneObject);
            return;
        }
        _hasWeapons = ThisSubject.WeaponListRuntime.Count > 0;
        MyMood = Mood.Idle;
        AgentConfigure();
        ThisSubject.OnDeath += Die;
        ThisSubject.OnAttacked += Attacked;
        ThisSubject.OnSwitchedWeapon += UpdateWeapon;
        if (_hasWeapons) UpdateWeapon(ThisSubject.GetCurrentWeaponGo());
        if (ThisSubject.Stats.UseKinetor)
        {
            _animator = ThisSubject.GetAnimator();
            if (_animator is null)
                Engine.Log.Warning("Intellect: No Animator found! Check the reference to the Animator Host Obj and confirm that it has an Animator component.", SceneObject);
        }
        StartRoutine(StateMachine());
    }

    private static bool Exists(Subject? s) => s is not null && s.IsAlive;

    public void ScanForAllSubjects()
    {
        var world = Engine.GetService<PhysicsWorld>();
        if (world is null)
        {
            CleanLists();
            return;
        }
        _index ??= SubjectIndex.Of(Engine);
        // The debug line counts every collider in range, subjects' or not, which only the query over everything sees.
        if (LogDebug || _index.ScanByQuery) ScanEverything(world);
        else ScanSubjects(world, _index);
        CleanLists();
    }

    /// <summary>
    /// The subjects' colliders near enough to matter come from the index. Only those the scan could still take are
    /// tested against the sphere: the rest (the own object, subjects listed already, and allies while the ally list
    /// is full, which it stays for the whole scan) would be skipped whether they touch or not. The ones that touch are
    /// taken in the order a query over everything would list them.
    /// </summary>
    private void ScanSubjects(PhysicsWorld world, SubjectIndex index)
    {
        var me = SceneObject;
        int team = ThisSubject is null ? 0 : ThisSubject.Stats.TeamId;
        bool alliesFull = ThisSubject is not null && AllyList.Count >= MaxAllyCount;
        var hits = index.ScanHits;
        var subjects = index.ScanSubjects;
        var unlisted = index.ScanUnlisted;
        index.Gather(Position, SightRange, hits, subjects);
        for (int i = 0; i < hits.Count; i++)
        {
            var subject = subjects[i];
            if (subject.SceneObject == me || ThreatList.ContainsKey(subject)) continue;
            if (alliesFull ? subject.Stats.TeamId == team : AllyList.Contains(subject)) continue;
            unlisted.Add(hits[i]);
        }
        subjects.Clear();
        world.OverlapSphere(Position, SightRange, ThreatMask, unlisted, hits, true);
        unlisted.Clear();
        foreach (var hit in hits)
        {
            var subject = hit.SceneObject.GetComponent<Subject>();
            if (subject is not null) Consider(hit.SceneObject, subject);
        }
        hits.Clear();
    }

    private void ScanEverything(PhysicsWorld world)
    {
        world.OverlapSphere(Position, SightRange, ThreatMask, _scanHits, true);
        if (LogDebug) Engine.Log.Info("Scanning " + StaticUtil.ToText(_scanHits.Count) + " hits.", SceneObject);
        var me = SceneObject;
        _recall = 0;
        foreach (var hit in _scanHits)
        {
            var obj = hit.SceneObject;
            if (obj == me) continue;
            var subject = SubjectOf(hit);
            if (subject is not null) Consider(obj, subject);
        }
        _scanHits.Clear();
        (_lastHits, _nextHits) = (_nextHits, _lastHits);
        (_lastSubjects, _nextSubjects) = (_nextSubjects, _lastSubjects);
        _nextHits.Clear();
        _nextSubjects.Clear();
    }

    /// <summary>One scanned subject: skipped when already known, otherwise an ally or a threat once it is in view.</summary>
    private void Consider(SceneObject obj, Subject subject)
    {
        if (ThreatList.ContainsKey(subject) || AllyList.Contains(subject)) return;
        bool ally = ThisSubject is not null && StaticUtil.SameTeam(ThisSubject, subject);
        // A full ally list turns every newcomer away, so the view test (and its ray) would decide nothing.
        if (ally && AllyList.Count >= MaxAllyCount && !LogDebug) return;
        if (UseFov && !TargetIsInFov(obj)) return;
        if (ally) DefineAsAlly(subject);
        else DefineAsThreat(subject, MyProvokeType == ProvokeType.TargetIsInRange ? 1 : 0);
    }

    /// <summary>
    /// The Subject of a scanned collider's object. The scan lists colliders in the order they were registered, so a
    /// crowd's scans meet the same colliders in the same order over and over: the last scan's answers are read in
    /// step, a few places ahead for colliders that left the sphere since, before the object is asked.
    /// </summary>
    private Subject? SubjectOf(Collider hit)
    {
        Subject? subject = null;
        int end = Math.Min(_recall + RecallReach, _lastHits.Count);
        for (int i = _recall; i < end; i++)
        {
            if (_lastHits[i] != hit) continue;
            _recall = i + 1;
            var recalled = _lastSubjects[i];
            if (recalled is not null && !recalled.IsDestroyed) subject = recalled;
            break;
        }
        subject ??= hit.SceneObject.GetComponent<Subject>();
        _nextHits.Add(hit);
        _nextSubjects.Add(subject);
        return subject;
    }

    public void CleanLists()
    {
        if (ThreatList.Count > 0)
        {
            _removals.Clear();
            foreach (var (subject, _) in ThreatList)
            {
                if (!Exists(subject) || subject.IsDead) _removals.Add(subject);
            }
            foreach (var s in _removals) RemoveThreat(s);
        }
        if (AllyList.Count > 0)
        {
            _removals.Clear();
            foreach (var ally in AllyList)
            {
                if (!Exists(ally) || ally.IsDead) _removals.Add(ally);
            }
            foreach (var s in _removals) RemoveAlly(s);
        }
        _removals.Clear();
    }

    public void DefineAsThreat(Subject target, int threat)
    {
        if (ThreatList.ContainsKey(target))
        {
            if (!target.IsDead) return;
            RemoveThreat(target);
        }
        ThreatList.Add(target, threat);
        if (LogDebug) Engine.Log.Info(NameOf(target) + " was flagged as a Threat with " + StaticUtil.ToText(threat) + " influence.", SceneObject);
    }

    public void AddThreatValue(Subject target, int threat)
    {
        ThreatList[target] += threat;
        if (LogDebug) Engine.Log.Info(NameOf(target) + "'s threat influence increased by: " + StaticUtil.ToText(threat), SceneObject);
    }

    public void RemoveThreat(Subject target)
    {
        ThreatList.Remove(target);
        if (LogDebug) Engine.Log.Info(NameOf(target) + " was removed from the Threat List.", SceneObject);
    }

    public void DefineAsAlly(Subject target)
    {
        if (LogDebug) Engine.Log.Info("Flagging " + NameOf(target) + " (Varnel.Subject) as ally.", SceneObject);
        if (AllyList.Contains(target) || AllyList.Count >= MaxAllyCount) return;
        var obj = target.SceneObject;
        bool accept = AllyAwareness switch
        {
            AllyAwarenessType.InRange => (RequireLosToAlly && TargetCanBeSeen(obj)) || TargetIsInRange(obj, SightRange),
            AllyAwarenessType.InFov => TargetIsInFov(obj),
            _ => false,
        };
        if (accept) AllyList.Add(target);
    }

    public void RemoveAlly(Subject target)
    {
        if (LogDebug) Engine.Log.Info(NameOf(target) + " [ally] was removed from list.", SceneObject);
        AllyList.Remove(target);
    }

    /// <summary>
    /// Chooses among the candidates: the own table, then the allies' entries (ally by ally, each table in its order)
    /// for subjects that still exist and are not candidates yet; an own value wins over an ally's, the first ally to
    /// list a subject gives its value. The candidates are walked in that order where they lie instead of being
    /// copied into a table first.
    /// </summary>
    public ThreatEntry FindThreat()
    {
        if (ThreatList.Count == 0 && !HelpAllies) return default;
        var chosen = MyThreatPriority == ThreatPriority.MostDamage ? HighestCandidate() : NearestCandidate();
        if (chosen.Threat > 0) Provoked = true;
        else if (HelpAllies && AnyAllyProvoked()) Provoked = true;
        return chosen;
    }

    /// <summary>
    /// <see cref="GetNearestThreat"/> over the candidates. A subject listed again (by this Intellect and an ally, or by
    /// two allies) is no nearer than at its first appearance, so only being strictly nearer wins and repeats need no
    /// filtering: the winner is always a first appearance, with the value that appearance carries.
    /// </summary>
    private ThreatEntry NearestCandidate()
    {
        var from = Transform.Position;
        var walk = new NearestWalk(NearestCap);
        foreach (var (subject, value) in ThreatList) walk.Consider(subject, value, from);
        if (!HelpAllies) return walk.Best;
        foreach (var ally in AllyList)
        {
            var brain = Exists(ally) ? ally.GetIntellect() : null;
            if (brain is null) continue;
            foreach (var (subject, value) in brain.ThreatList)
            {
                if (Exists(subject)) walk.Consider(subject, value, from);
            }
        }
        return walk.Best;
    }

    /// <summary><see cref="GetHighestThreat"/> over the candidates; values differ between tables, so repeats are skipped.</summary>
    private ThreatEntry HighestCandidate()
    {
        ThreatEntry best = default;
        bool any = false;
        foreach (var (subject, value) in ThreatList)
        {
            if (!any || value > best.Threat) best = new ThreatEntry(subject, value);
            any = true;
        }
        if (!HelpAllies) return best;
        _allyCandidates.Clear();
        foreach (var ally in AllyList)
        {
            var brain = Exists(ally) ? ally.GetIntellect() : null;
            if (brain is null) continue;
            foreach (var (subject, value) in brain.ThreatList)
            {
                if (!Exists(subject) || ThreatList.ContainsKey(subject) || !_allyCandidates.Add(subject)) continue;
                if (!any || value > best.Threat) best = new ThreatEntry(subject, value);
                any = true;
            }
        }
        _allyCandidates.Clear();
        return best;
    }

    /// <summary>The nearest entry so far, strictly nearer than the cap; the first entry when none is.</summary>
    private struct NearestWalk(float cap)
    {
        private float _bestDistance = cap;
        private bool _any;

        public ThreatEntry Best { get; private set; }

        public void Consider(Subject subject, int value, Vector3 from)
        {
            if (!_any)
            {
                Best = new ThreatEntry(subject, value);
                _any = true;
            }
            float d = Vector3.Distance(subject.Transform.Position, from);
            if (d < _bestDistance)
            {
                Best = new ThreatEntry(subject, value);
                _bestDistance = d;
            }
        }
    }

    private bool AnyAllyProvoked()
    {
        foreach (var ally in AllyList)
        {
            var brain = Exists(ally) ? ally.GetIntellect() : null;
            if (brain is not null && brain.Provoked) return true;
        }
        return false;
    }

    public ThreatEntry GetNearestThreat(OrderedDictionary<Subject, int> listOfThreats, Transform fromThis)
    {
        var from = fromThis.Position;
        var walk = new NearestWalk(NearestCap);
        foreach (var (subject, value) in listOfThreats) walk.Consider(subject, value, from);
        return walk.Best;
    }

    public ThreatEntry GetHighestThreat(OrderedDictionary<Subject, int> listOfThreats)
    {
        if (listOfThreats.Count == 0) return default;
        var first = listOfThreats.GetAt(0);
        var best = new ThreatEntry(first.Key, first.Value);
        foreach (var (subject, value) in listOfThreats)
        {
            if (value > best.Threat) best = new ThreatEntry(subject, value);
        }
        return best;
    }

    public int GetTargetThreatValue() =>
        CurrentTarget is not null && ThreatList.TryGetValue(CurrentTarget, out int value) ? value : 0;

    public string GetTargetName() => Exists(CurrentTarget) ? CurrentTarget!.SceneObject.Name : "";

    /// <summary>
    /// Records who hurt the subject and gets provoked. Damage from the subject itself (its own burst with friendly
    /// fire on) or from a dealer already gone names no one to fight, so it is ignored.
    /// </summary>
    public void Attacked()
    {
        if (ThisSubject is null) return;
        var a = ThisSubject.LastAttacker;
        if (a is null || a == ThisSubject) return;
        int d = ThisSubject.LastDamage;
        if (!ThreatList.ContainsKey(a) && !AllyList.Contains(a)) DefineAsThreat(a, d);
        else if (!AllyList.Contains(a)) AddThreatValue(a, d);
        if (LogDebug)
            Engine.Log.Info(SceneObject.Name + ": " + a.SceneObject.Name + " has provoked me by attacking, dealing " + StaticUtil.ToText(d) + " damage.", SceneObject);
        Provoked = true;
    }

    public System.Collections.IEnumerator DelayProvoke()
    {
        if (_waiting) yield break;
        _waiting = true;
        yield return Platform.Routines.Wait.Seconds(ProvokeDelay);
        _waiting = false;
    }

    /// <summary>
    /// The combat step and the locomotion that follows it in the same frame ask about the same target from the same
    /// spot; the second answer is taken from the first instead of casting the ray again.
    /// </summary>
    public bool TargetCanBeSeen(SceneObject interest)
    {
        long frame = Engine.Time.FrameCount;
        var from = Position;
        var to = interest.Transform.Position;
        if (interest == _sightOf && frame == _sightFrame && from == _sightFrom && to == _sightTo) return _sightResult;
        _sightResult = CastSight(interest);
        _sightOf = interest;
        _sightFrame = frame;
        _sightFrom = from;
        _sightTo = to;
        return _sightResult;
    }

    private bool CastSight(SceneObject interest)
    {
        var world = Engine.GetService<PhysicsWorld>();
        var delta = interest.Transform.Position - Position;
        var d = delta.LengthSquared() > 0 ? Vector3.Normalize(delta) : Vector3.Zero;
        if (world is null || d == Vector3.Zero) return true;
        float radius = _collider is not null && _collider.IsAlive ? _collider.Radius : 0;
        var origin = Position + new Vector3(0, SightHeight, 0) + d * radius;
        if (!world.Raycast(origin, d, out var hit, SightRange, SightMask, false)) return true;
        return hit.Collider.SceneObject == interest;
    }

    public bool TargetIsInAngle(SceneObject target, float inputAngle) =>
        AngleDegrees(target.Transform.Position - Position, Transform.Forward) < inputAngle * 0.5f;

    public bool TargetIsInFov(SceneObject interest) =>
        (TargetIsInAngle(interest, FieldOfView) && TargetCanBeSeen(interest)) || TargetIsInFovProximity(interest);

    public bool TargetIsInFovProximity(SceneObject interest) => Vector3.Distance(interest.Transform.Position, Position) < FovProximity;

    public bool TargetIsInRange(SceneObject target, float maxDistance) => Vector3.Distance(target.Transform.Position, Position) < maxDistance;

    public bool TooClose(SceneObject target) => Vector3.Distance(target.Transform.Position, Position) < StandoffDistance;

    /// <summary>The unsigned angle between two vectors in degrees (0 to 180); 0 when either is zero.</summary>
    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    private static string NameOf(Subject s) => s.IsAlive ? s.SceneObject.Name : "(destroyed)";
}
