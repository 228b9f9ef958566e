/*
 * Turns and moves a character once per physics step. OnStart collects the subject, rigidbody and
 * main camera, plus the animator when the subject uses Kinetor. OnPhysicsStep then runs Aim before
 * Move, unless the subject is missing or dead or input is locked. Move changes the body's position
 * and, separately, feeds two animator parameters whose names come from the subject's ControlStats.
 * Input is read through virtual getters, except for the heading in Aim, which uses fixed axis
 * names.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// Drives a subject from human input: every physics step it turns the character toward the movement direction
/// (<see cref="Aim"/>) and moves it (<see cref="Move"/>), and it offers the named input readings that weapons
/// and the inventory poll. Every operation is virtual so another input back end can be put in by a derived class.
/// </summary>
[SceneComponent]
public class PlayerController : Component
{
    public ControlVersion Version;
    public float AimTension;
    public float MoveTension;
    public ControlFeel AimControlFeel;
    public ControlFeel MoveControlFeel;
    public string ChangeWeapon = "";
    public string Horizontal = "";
    public string Vertical = "";
    public string Fire1 = "";
    public string Fire2 = "";
    public string Reload = "";
    public string Interact = "";
    public string DropWeapon = "";
    public string Sprint = "";
    /// <summary>
    /// Layer bits for the raycast in Aim. A mask that leaves out the ground under the pointer also
    /// stops the turning, because Aim ends when the ray misses.
    /// </summary>
    public int Mask;
    public bool LogDebug;
    [ConfigRange(0, ConfigLimits.Speed)] public float WalkSpeed;
    [ConfigRange(0, ConfigLimits.Speed)] public float SprintSpeed;
    public bool UseRootMotion;
    public float AnimatorDampening;
    /// <summary>
    /// Gates Aim and Move through OnPhysicsStep; the input getters do not check it.
    /// Subject.SetInputPermission writes it from its allowMovement argument.
    /// </summary>
    [RuntimeState] public bool InputPermission;
    [RuntimeState] public Animator? ThisAnimator;
    [RuntimeState] public Camera? MainCam;
    [RuntimeState] public SceneObject? ThisGo;
    [RuntimeState] public Subject? ThisSubject;
    [RuntimeState] public Rigidbody? ThisRb;
    [RuntimeState] public Weapon? CurrentWeapon;
    /// <summary>
    /// Animator parameter names for sideways and forward motion, copied from the subject in
    /// OnStart; they stay null when there is no subject.
    /// </summary>
    private string? _h;
    private string? _v;
    private Vector3 _aimInput;
    /// <summary>
    /// Last non-zero aim reading, reused by Aim whenever the current reading is exactly zero.
    /// </summary>
    private Vector3 _aimCache;
    public int DeviceNumber;
    public bool UsePadway;
    public bool ManagedDevice;

    public override void ResetToDefaults()
    {
        Version = ControlVersion.Padway;
        AimTension = 20;
        MoveTension = 8;
        AimControlFeel = ControlFeel.Loose;
        MoveControlFeel = ControlFeel.Loose;
        ChangeWeapon = InputNames.ScrollWheel;
        Horizontal = InputNames.Horizontal;
        Vertical = InputNames.Vertical;
        Fire1 = InputNames.Fire1;
        Fire2 = InputNames.Fire2;
        Reload = InputNames.Reload;
        Interact = InputNames.Interact;
        DropWeapon = InputNames.DropWeapon;
        Sprint = InputNames.Sprint;
        // Sets all 32 bits, so the default ray filters out no layer.
        Mask = ~0;
        LogDebug = false;
        WalkSpeed = 1;
        SprintSpeed = 2;
        UseRootMotion = false;
        AnimatorDampening = 0;
        InputPermission = false;
    }

    protected override void OnStart()
    {
        InputPermission = true;
        _aimCache = new Vector3(0, 0, 1);
        ThisGo = SceneObject;
        ThisSubject = GetComponent<Subject>();
        ThisRb = GetComponent<Rigidbody>();
        MainCam = Camera.Main(Engine);
        if (MainCam is null) Engine.Log.Error("Main Camera not found! You must tag your primary camera as Main Camera.", SceneObject);
        if (LogDebug)
        {
            Engine.Log.Info("Rigidbody: " + (ThisRb?.Name ?? "null"), SceneObject);
            Engine.Log.Info("Main Camera: " + (MainCam?.Name ?? "null"), SceneObject);
            Engine.Log.Info("Subject: " + (ThisSubject?.Name ?? "null"), SceneObject);
        }
        // Leaving here keeps the parameter names and the animator null. That does no harm to the
        // physics step, which returns on the same missing subject.
        if (ThisSubject is null) return;
        _h = ThisSubject.ControlStats.AnimatorHorizontal;
        _v = ThisSubject.ControlStats.AnimatorVertical;
        if (ThisSubject.Stats.UseKinetor)
        {
            ThisAnimator = ThisSubject.GetAnimator();
            if (LogDebug) Engine.Log.Info("PlayerController: Grabbed Animator from Subject: " + (ThisAnimator?.Name ?? "null"), SceneObject);
            if (ThisAnimator is null)
                Engine.Log.Warning("PlayerController: No Animator found! Check the reference to the Animator Host Obj and confirm that it has an Animator component.", SceneObject);
        }
    }

    protected override void OnPhysicsStep()
    {
        // Move uses the subject without a null check, so this test has to come before it.
        if (ThisSubject is null || ThisSubject.IsDead || !InputPermission) return;
        Aim();
        Move();
    }

    /// <summary>Turns the character toward the movement direction, provided the pointer ray hits something.</summary>
    public virtual void Aim()
    {
        var p = GetAimAxis;
        if (p != Vector3.Zero)
        {
            _aimInput = p;
            _aimCache = p;
        }
        else
        {
            _aimInput = _aimCache;
        }
        var cam = MainCam;
        // Without a live camera there is no ray, so the character keeps its rotation; Move still
        // works in that case.
        if (cam is null || !cam.IsAlive) return;
        if (UsePadway)
        {
            // Here the aim value is a direction, with X across and Z up the screen, measured from
            // the character's own screen position. On a screen 1920 wide, X = 1 gives a point 960
            // pixels to its right. An override of GetAimAxis used with this mode must fill X and
            // Z.
            var s = cam.WorldToScreenPoint(Transform.Position);
            var screen = Engine.ScreenSize;
            _aimInput = new Vector3(s.X + screen.X * 0.5f * _aimInput.X, s.Y + screen.Y * 0.5f * _aimInput.Z, 0);
        }
        var ray = cam.ScreenPointToRay(new Vector2(_aimInput.X, _aimInput.Y));
        var world = Engine.GetService<PhysicsWorld>();
        // The hit only decides whether to turn at all, within 1000 units; its point and distance
        // are used just for the debug lines. The heading comes from the axes read next.
        if (world is null || !world.Raycast(ray.Origin, ray.Direction, out var hit, 1000f, Mask)) return;

        // The literal axis names, whatever the configured ones say.
        float h = Engine.Input.GetAxis(InputNames.Horizontal), v = Engine.Input.GetAxis(InputNames.Vertical);
        var d = h != 0 || v != 0 ? new Vector3(h, 0, v) : Vector3.Zero;
        var target = MathX.LookRotation(d, Vector3.UnitY);
        var current = Transform.Rotation;
        float dt = Engine.Time.FixedDeltaTime;
        float t;
        if (AimControlFeel == ControlFeel.Loose)
        {
            // Loose feel covers a share of the remaining angle, so the turn slows as it nears the
            // target. With a step of 0.02 and TurnSpeed 5, t is 0.1, a tenth of what is left.
            t = MathX.Clamp01(dt * (ThisSubject?.ControlStats.TurnSpeed ?? 0));
        }
        else
        {
            float a = MathX.Angle(current, target);
            float turn = ThisSubject?.ControlStats.TurnSpeed ?? 0;
            // The other feel turns by a constant amount per step, since t shrinks as the angle
            // grows. With an angle of 90, TurnSpeed 5, AimTension 20 and a step of 0.02, the
            // divisor is 90 / 5 / 20 = 0.9 and t is about 0.022, which is 2 of the 90. The test
            // for a == 0 avoids dividing by zero, and the minimum of 1 prevents overshooting.
            t = a == 0 ? 1 : MathF.Min(1, dt / (a / turn / AimTension));
        }
        Transform.Rotation = Quaternion.Slerp(current, target, MathX.Clamp01(t));
        if (LogDebug)
        {
            DebugDraw.Ray(ray.Origin, ray.Direction * hit.Distance, Color.Yellow);
            DebugDraw.Line(Transform.Position, hit.Point, Color.Green);
            DebugDraw.Line(cam.Transform.Position, hit.Point, Color.Red);
        }
    }

    /// <summary>Moves the body a fixed distance per physics step, relative to the camera's heading.</summary>
    public virtual void Move()
    {
        var m = GetMovementAxis;
        // Sprinting needs a weapon in CurrentWeapon as well as a positive sprint axis; otherwise
        // WalkSpeed applies.
        m *= GetSprint > 0 && CurrentWeapon is not null ? SprintSpeed : WalkSpeed;
        var cam = MainCam;
        // A missing camera gives zero angles, so movement then follows the world axes.
        var euler = cam is not null && cam.IsAlive ? cam.Transform.EulerAngles : Vector3.Zero;
        // The camera's pitch is left out, so looking down does not drive the character into the
        // ground.
        var w = Vector3.Transform(m, MathX.Euler(0, euler.Y, euler.Z));
        // The animator needs the motion relative to the character's own facing: walking toward the
        // camera while facing it must read as forward. The speed factor is still included, so
        // sprinting at the default speeds sends values twice as large as walking.
        var l = Transform.InverseTransformDirection(w);
        // Relies on the null check in OnPhysicsStep; any other caller must make sure a subject
        // exists.
        var stats = ThisSubject!;
        if (!UseRootMotion && ThisRb is not null)
        {
            // The step length is not multiplied by the physics delta time. Full input on one axis
            // with WalkSpeed 1 and MoveSpeed 5 moves the body 0.05 units per step, so a different
            // physics rate changes the speed over the ground.
            ThisRb.MovePosition(ThisRb.Transform.Position + w * stats.ControlStats.MoveSpeed * 0.01f);
        }
        if (!stats.Stats.UseKinetor) return;
        if (ThisAnimator is null)
        {
            Engine.Log.Warning("No Animator Component was found so the PlayerController cannot animate the Subject. Have you assigned the Animator Host Obj?", SceneObject);
            return;
        }
        // Values of 0.01 or less count as no dampening and write the parameters directly.
        if (AnimatorDampening > 0.01f)
        {
            ThisAnimator.SetFloat(_h!, l.X, AnimatorDampening, Engine.Time.FixedDeltaTime);
            ThisAnimator.SetFloat(_v!, l.Z, AnimatorDampening, Engine.Time.FixedDeltaTime);
        }
        else
        {
            ThisAnimator.SetFloat(_h!, l.X);
            ThisAnimator.SetFloat(_v!, l.Z);
        }
    }

    public virtual Vector3 GetMovementAxis => new(Engine.Input.GetAxis(Horizontal), 0, Engine.Input.GetAxis(Vertical));

    /// <summary>
    /// Pointer position in screen coordinates, with Z left at 0; Aim passes X and Y to the camera
    /// ray when UsePadway is off.
    /// </summary>
    public virtual Vector3 GetAimAxis
    {
        get
        {
            var p = Engine.Input.PointerPosition;
            return new Vector3(p.X, p.Y, 0);
        }
    }

    public virtual float GetInputFire1 => Engine.Input.GetAxis(Fire1);

    public virtual float GetInputFire2 => Engine.Input.GetAxis(Fire2);

    public virtual bool GetInputInteract => Engine.Input.GetButton(Interact);

    public virtual bool GetInputDropWeapon => Engine.Input.GetButton(DropWeapon);

    public virtual bool GetInputReload => Engine.Input.GetButton(Reload);

    public virtual float InputChangeWeapon => Engine.Input.GetAxisRaw(ChangeWeapon);

    /// <summary>
    /// Move only tests whether this is above zero, so its size does not affect the speed.
    /// </summary>
    public virtual float GetSprint => Engine.Input.GetAxisRaw(Sprint);

    /// <summary>Debug overlay; nothing is drawn.</summary>
    public virtual void DrawDebugOverlay()
    {
    }

    /// <summary>
    /// Move stops writing the parameters once input is locked or the subject is dead, so they would
    /// hold their last motion; this puts both back to zero.
    /// </summary>
    public virtual void ResetKinetorParameters()
    {
        if (ThisAnimator is null) return;
        ThisAnimator.SetFloat(_h ?? "", 0);
        ThisAnimator.SetFloat(_v ?? "", 0);
    }

    /// <summary>
    /// Must be called after a weapon change, since Move reads the stored reference and does not ask
    /// the subject. Without a subject the reference becomes null, which also rules out sprinting.
    /// </summary>
    public virtual void GetLatestWeapon() => CurrentWeapon = ThisSubject?.GetCurrentWeaponComponent();
}
