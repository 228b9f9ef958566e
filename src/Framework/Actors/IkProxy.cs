/*
 * Poses a humanoid's arms around its selected weapon. SetupWeapon caches the weapon's stats,
 * parents the weapon to the right-hand bone and starts the swap routine. In each frame OnUpdate
 * decides whether the hands may be posed and moves the grip target, OnAnimatorIk passes hand and
 * elbow goals to the animator, and OnLateUpdate turns the hand bone and follows the grip again.
 * The Recoil routine runs beside this and shares its result through _localRecoil, which the right
 * hand's position and rotation both read. Subject has to be assigned before OnStart, because the
 * fire and reload events are subscribed there.
 */
using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// Holds a humanoid subject's selected weapon with both hands: the weapon sits in the right hand, the right hand
/// reaches for a point in front of the spine or shoulder, the left hand takes the weapon's grip, each shot kicks
/// the hand back along the recoil curve, and swaps and reloads hold their animator flags while the hands let go.
/// It lives on the subject's model, next to the animator, and is added by the subject.
/// </summary>
public sealed class IkProxy : Component, IAnimatorIkReceiver
{
    public const string GripTargetName = "_NonDomHandTarget";

    /// <summary>
    /// Turns offsets from the subject's space into the world; while it is null the offsets are used
    /// unturned.
    /// </summary>
    public Transform? SubjectTr;
    public Subject? Subject;
    public Animator? Animator;
    public bool UseLeftIk;
    public bool UseRightIk;
    public int RightHandLayer;
    public int LeftHandLayer;
    /// <summary>
    /// Zero until OnStart copies it from the subject's stats. It scales the recoil shift, the elbow
    /// offsets and the left hand's position correction, but not the weapon's own PositionOffset.
    /// </summary>
    public float CharScaleMultiplier;
    private Weapon? _weapon;
    private Transform? _weaponTransform;
    private WeaponType _weaponType;
    private MountPivot _weaponPivot;
    private Transform? _weaponOriginalNonDomGoal;
    public Hand DominantHand;
    /// <summary>
    /// Decided in OnUpdate and obeyed by both OnAnimatorIk and OnLateUpdate, so the two steps agree
    /// within a frame.
    /// </summary>
    private bool _cantProcessIk;
    private bool _doNewRecoil;
    /// <summary>
    /// Y and Z shift the right hand and X turns it. It keeps the last value the curve gave, so the
    /// end of the recoil curve sets where the hand rests between shots.
    /// </summary>
    private Vector3 _localRecoil;
    private float _recoilTimer;
    /// <summary>
    /// Both factors stay zero until a first recoil has run out. They are drawn at the end of a
    /// recoil, so they shape the next one and hold steady while it plays.
    /// </summary>
    private float _recoilRng1;
    private float _recoilRng2;
    private bool _transitioning;
    /// <summary>
    /// Created and destroyed by this component. OnEnable and SetupWeapon replace it when it has
    /// died.
    /// </summary>
    private SceneObject? _nonDomWorldTarget;

    public Weapon? Weapon => _weapon;

    public bool CantProcessIk => _cantProcessIk;

    public bool IsTransitioning => _transitioning;

    public Vector3 LocalRecoil => _localRecoil;

    public SceneObject? GripTarget => _nonDomWorldTarget;

    protected override void OnCreate() => Animator = GetComponent<Animator>();

    protected override void OnEnable()
    {
        StartRoutine(Recoil());
        if (_nonDomWorldTarget is null || !_nonDomWorldTarget.IsAlive) _nonDomWorldTarget = CreateGripTarget();
    }

    protected override void OnStart()
    {
        if (Subject is null) return;
        CharScaleMultiplier = Subject.Stats.CharacterScale;
        Subject.OnReload += DoReload;
        Subject.OnFire += DoRecoil;
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from whatever Subject holds now, so the field must still be the subject
        // that OnStart subscribed to.
        if (Subject is not null)
        {
            Subject.OnReload -= DoReload;
            Subject.OnFire -= DoRecoil;
        }
        if (_nonDomWorldTarget is not null && _nonDomWorldTarget.IsAlive) Engine.Destroy(_nonDomWorldTarget);
    }

    /// <summary>The grip target rides under the model so it leaves with it; its world pose is set every frame.</summary>
    private SceneObject CreateGripTarget()
    {
        var target = Engine.CreateObject(GripTargetName);
        target.Transform.SetParent(Transform, false);
        return target;
    }

    /// <summary>
    /// An object without a Weapon component is accepted: the type and pivot fall back to defaults,
    /// and HasWeapon then keeps the hands free.
    /// </summary>
    public void SetupWeapon(SceneObject weapon)
    {
        _weaponTransform = weapon.Transform;
        _weapon = weapon.GetComponent<Weapon>();
        _weaponType = _weapon?.Stats.WeaponType ?? WeaponType.Ranged;
        _weaponPivot = _weapon?.Stats.MountPivot ?? MountPivot.LowerSpine;
        _weaponOriginalNonDomGoal = _weapon?.Stats.NonDominantHandGoal;
        // Setup may come before OnEnable has made the target, or after the target was destroyed,
        // and the left hand needs one to reach for.
        if (_weaponOriginalNonDomGoal is not null && (_nonDomWorldTarget is null || !_nonDomWorldTarget.IsAlive))
            _nonDomWorldTarget = CreateGripTarget();

        var hand = GetRightHandBone();
        if (hand is not null)
        {
            // Parenting comes first, because the local position below is measured from the hand
            // and the orientation is built from that bone's current rotation.
            weapon.Transform.SetParent(hand, false);
            var correction = Subject?.WeaponPositionInHandCorrection ?? Vector3.Zero;
            weapon.Transform.LocalPosition = SubjectTr is not null ? SubjectTr.TransformVector(correction) : correction;
            weapon.Transform.Rotation = FindWeaponOrientation();
        }
        ResetHandIk();
        if (Subject is not null)
        {
            LeftHandLayer = Subject.LeftHandIkLayer;
            RightHandLayer = Subject.RightHandIkLayer;
            string typeParameter = Subject.ControlStats.AnimatorWeaponType;
            if (!string.IsNullOrEmpty(typeParameter) && _weapon is not null) Animator?.SetInteger(typeParameter, _weapon.Stats.TypeId);
        }
        // Comes after _weapon is replaced, so the swap lasts the new weapon's SwapTime.
        StartTransition(WeaponTransition());
    }

    private void StartTransition(IEnumerator body)
    {
        // An iterator runs nothing until it is started, so a transition dropped here leaves both
        // _transitioning and the animator flag untouched.
        if (IsActiveAndEnabled) StartRoutine(body);
    }

    public void DoRecoil(Subject shooter)
    {
        // A shot during an earlier recoil restarts the curve from its beginning instead of adding
        // to it.
        _recoilTimer = 0;
        _doNewRecoil = true;
    }

    public void DoReload() => StartTransition(ReloadTransition());

    public void DoSwitchedWeapon() => StartTransition(WeaponTransition());

    public void DisableHandIk()
    {
        UseLeftIk = false;
        UseRightIk = false;
    }

    public void EnableHandIk()
    {
        UseLeftIk = true;
        UseRightIk = true;
    }

    public void UseLeftHandIk(bool use) => UseLeftIk = use;

    public void UseRightHandIk(bool use) => UseRightIk = use;

    /// <summary>
    /// The subject's stats are the source of both flags. OnAnimatorIk calls this in each pass it
    /// processes, so values set through the enable, disable and use methods last until then.
    /// </summary>
    public void ResetHandIk()
    {
        if (Subject is null) return;
        UseLeftIk = Subject.Stats.UseLeftHandIk;
        UseRightIk = Subject.Stats.UseRightHandIk;
    }

    public Transform? GetRightHandBone() => Animator?.GetBoneTransform(HumanBone.RightHand);

    public Transform? GetLeftHandBone() => Animator?.GetBoneTransform(HumanBone.LeftHand);

    public IEnumerator WeaponTransition() => Transition("Swapping.", Subject?.ControlStats.AnimatorSwap, _weapon?.Stats.SwapTime ?? 0, "Done Swapping.");

    public IEnumerator ReloadTransition() => Transition("Reloading.", Subject?.ControlStats.AnimatorReload, _weapon?.Stats.ReloadTime ?? 0, "Done Reloading.");

    /// <summary>
    /// Holds the flag and _transitioning for the given time; OnUpdate sees the latter and lets the
    /// hands go. The flag name and duration are read when the routine is created, so a weapon
    /// change during the wait does not alter them.
    /// </summary>
    private IEnumerator Transition(string starting, string? flag, float seconds, string done)
    {
        bool log = Subject is not null && Subject.LogDebug;
        if (log) Engine.Log.Info(starting, SceneObject);
        _transitioning = true;
        bool hasFlag = !string.IsNullOrEmpty(flag) && Animator is not null;
        if (hasFlag) Animator!.SetBool(flag!, true);
        yield return Wait.Seconds(seconds);
        // The animator may have been destroyed during the wait, so it is checked again.
        if (hasFlag && Animator!.IsAlive) Animator.SetBool(flag!, false);
        _transitioning = false;
        if (log) Engine.Log.Info(done, SceneObject);
    }

    /// <summary>
    /// Steps once a frame for as long as it runs and idles between shots. With a cooldown of 0.5
    /// and frames of 0.125 the curve is read at 0.25, 0.5, 0.75 and 1, and the fifth step ends the
    /// recoil.
    /// </summary>
    public IEnumerator Recoil()
    {
        while (true)
        {
            if (_doNewRecoil && _weapon is not null && _weapon.IsAlive)
            {
                var stats = _weapon.Stats;
                // A cooldown of zero fails this test at once, so the division below never sees it.
                if (_recoilTimer < stats.TimeToCooldown)
                {
                    // The timer advances before the curve is read, so the last reading falls at 1
                    // or a little past it.
                    _recoilTimer += Engine.Time.DeltaTime;
                    _localRecoil = stats.Recoil * stats.RecoilCurve.Evaluate(_recoilTimer / stats.TimeToCooldown);
                }
                else
                {
                    _recoilRng1 = Engine.Random.Range(-stats.RecoilChaos, stats.RecoilChaos);
                    _recoilRng2 = Engine.Random.Range(-stats.RecoilChaos, stats.RecoilChaos);
                    _doNewRecoil = false;
                }
            }
            yield return null;
        }
    }

    private bool HasWeapon => _weapon is not null && _weapon.IsAlive && _weaponTransform is not null;

    /// <summary>
    /// False for a weapon that names no grip, which leaves the left hand to the animation.
    /// </summary>
    private bool HasGripGoal => _weaponOriginalNonDomGoal is not null && _weaponOriginalNonDomGoal.SceneObject.IsAlive;

    protected override void OnUpdate()
    {
        if (!HasWeapon || Subject is null || !Subject.IsAlive || Subject.IsDead || _transitioning) _cantProcessIk = true;
        else _cantProcessIk = _weaponType == WeaponType.Melee;
        // Done before the animator's pass, so the left hand reaches for the grip's place in this
        // frame.
        if (!_cantProcessIk && UseLeftIk) FollowGrip();
    }

    public void OnAnimatorIk(int layerIndex)
    {
        // A switch may hand over something that is no weapon after this frame's update, so that is asked again here.
        if (_cantProcessIk || !HasWeapon || Subject is null || Animator is null) return;
        ResetHandIk();
        var stats = _weapon!.Stats;
        // The pass arrives once per layer, and each hand is handled on its own layer. The right
        // hand gets a position goal here; its rotation is written to the bone in OnLateUpdate.
        if (UseRightIk && layerIndex == RightHandLayer)
        {
            Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
            Animator.SetIKPosition(AvatarIKGoal.RightHand, FindDominantHandPosition());
            if (stats.UseElbowHintR)
            {
                Animator.SetIKHintPositionWeight(AvatarIKHint.RightElbow, 1);
                Animator.SetIKHintPosition(AvatarIKHint.RightElbow, FindDominantElbowHintPosition());
            }
        }
        if (layerIndex == LeftHandLayer && UseLeftIk && HasGripGoal && _nonDomWorldTarget is not null)
        {
            Animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
            Animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1);
            Animator.SetIKPosition(AvatarIKGoal.LeftHand, FindNonDominantHandPosition());
            Animator.SetIKRotation(AvatarIKGoal.LeftHand, FindNonDominantHandRotation());
            if (stats.UseElbowHintL)
            {
                Animator.SetIKHintPositionWeight(AvatarIKHint.LeftElbow, 1);
                Animator.SetIKHintPosition(AvatarIKHint.LeftElbow, FindNonDominantElbowHintPosition());
            }
        }
    }

    protected override void OnLateUpdate()
    {
        if (_cantProcessIk || Subject is null) return;
        var hand = GetRightHandBone();
        // The weapon hangs from this bone, so turning the hand moves the grip too. That is why
        // FollowGrip comes after it.
        if (UseRightIk && hand is not null) hand.Rotation = FindDominantHandRotation();
        FollowGrip();
        if (Subject.ShowGunDebug && hand is not null)
        {
            var right = Subject.InvertHandForward ? -hand.Right * 2 : hand.Right;
            DebugDraw.Ray(hand.Position, right, Color.Red);
            DebugDraw.Ray(hand.Position, Subject.Transform.Forward * 0.5f, Color.Blue);
        }
    }

    /// <summary>The grip target carries the world pose of the weapon's grip for the left hand.</summary>
    private void FollowGrip()
    {
        if (!HasGripGoal || _nonDomWorldTarget is null || !_nonDomWorldTarget.IsAlive) return;
        _nonDomWorldTarget.Transform.SetPositionAndRotation(_weaponOriginalNonDomGoal!.Position, _weaponOriginalNonDomGoal.Rotation);
    }

    /// <summary>
    /// Forward is the cross product of thumb and palm, and up is the thumb, both turned by the
    /// hand's rotation. The defaults (0,0,-1) and (0,1,0) give the hand's local +X as forward and
    /// -Z as up; a dominant left hand flips up to +Z and leaves forward alone.
    /// </summary>
    public Quaternion FindWeaponOrientation()
    {
        var hand = GetRightHandBone();
        var rotation = hand?.Rotation ?? Quaternion.Identity;
        var thumb = Subject?.ThumbDirection ?? new Vector3(0, 0, -1);
        var palm = Subject?.PalmDirection ?? Vector3.UnitY;
        var forward = Vector3.Transform(Vector3.Cross(thumb, palm), rotation);
        var up = Vector3.Transform(thumb, rotation);
        if (DominantHand == Hand.Left) up = -up;
        return MathX.LookRotation(forward, up);
    }

    private Vector3 ApplySubject(Vector3 v) => SubjectTr is not null ? SubjectTr.TransformVector(v) : v;

    /// <summary>
    /// Starts at the shoulder for a Shoulder pivot, otherwise at the spine, and adds offsets given
    /// in the subject's space. Recoil X is left out because it is an angle for
    /// FindDominantHandRotation. With a scale of 1.5, a recoil of (2, 0.1, -0.3) adds (0, 0.15,
    /// -0.45).
    /// </summary>
    public Vector3 FindDominantHandPosition()
    {
        var pivot = _weaponPivot == MountPivot.Shoulder ? FindShoulderPosition() : FindSpinePosition();
        var offset = (_weapon?.Stats.PositionOffset ?? Vector3.Zero) + (Subject?.DominantHandPosCorrection ?? Vector3.Zero)
                     + new Vector3(0, _localRecoil.Y, _localRecoil.Z) * CharScaleMultiplier;
        return pivot + ApplySubject(offset);
    }

    public Quaternion FindDominantHandRotation()
    {
        var correction = Subject?.DominantHandRotCorrection ?? Vector3.Zero;
        if (correction == Vector3.Zero) return Quaternion.Identity;
        var forward = SubjectTr?.Forward ?? MathX.Forward;
        float r = _localRecoil.X;
        // The rightmost turn applies first: the kick, then the correction, then the subject's
        // facing. A recoil X of 4 with factors 0.5 and -0.25 kicks by Euler angles (2, 4, 1).
        return MathX.LookRotation(forward) * MathX.Euler(correction) * MathX.Euler(r * _recoilRng1, r, -r * _recoilRng2);
    }

    public Vector3 FindDominantElbowHintPosition()
    {
        var shoulder = FindShoulderPosition();
        return shoulder + ApplySubject((_weapon?.Stats.DominantElbowOffset ?? Vector3.Zero) * CharScaleMultiplier);
    }

    public Vector3 FindNonDominantHandPosition()
    {
        var correction = (Subject?.NonDominantHandPosCorrection ?? Vector3.Zero) * CharScaleMultiplier;
        var inverse = SubjectTr is not null ? SubjectTr.InverseTransformVector(correction) : correction;
        return (_nonDomWorldTarget?.Transform.Position ?? Vector3.Zero) + inverse;
    }

    /// <summary>
    /// Multiplying on the right applies the correction in the grip's own axes, so it turns along
    /// with the weapon.
    /// </summary>
    public Quaternion FindNonDominantHandRotation() =>
        (_nonDomWorldTarget?.Transform.Rotation ?? Quaternion.Identity) * MathX.Euler(Subject?.NonDominantHandRotCorrection ?? Vector3.Zero);

    public Vector3 FindNonDominantElbowHintPosition()
    {
        var shoulder = Animator?.GetBoneTransform(HumanBone.LeftUpperArm)?.Position ?? Transform.Position;
        return shoulder + ApplySubject((_weapon?.Stats.NonDominantElbowOffset ?? Vector3.Zero) * CharScaleMultiplier);
    }

    /// <summary>
    /// Without an animator or a spine bone the model's own position stands in, so callers get a
    /// usable point.
    /// </summary>
    public Vector3 FindSpinePosition() => Animator?.GetBoneTransform(HumanBone.Spine)?.Position ?? Transform.Position;

    public Vector3 FindShoulderPosition() => Animator?.GetBoneTransform(HumanBone.RightUpperArm)?.Position ?? Transform.Position;

    /// <summary>
    /// The turn that, applied after current, gives target: from 30 to 90 degrees about Y it is 60
    /// degrees about Y.
    /// </summary>
    public static Quaternion GetDelta(Quaternion target, Quaternion current) => target * Quaternion.Inverse(current);
}
