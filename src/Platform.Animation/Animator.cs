using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Animation;

/// <summary>
/// Animation parameters by name (float, bool, int, trigger), layer weights, the humanoid bone map of the rig on
/// its object, the state machines of its <see cref="Controller"/> and the IK goals set during its IK passes. The
/// <see cref="AnimationSystem"/> advances it each frame: state machines, pose, then one IK pass per IK layer.
/// </summary>
public sealed class Animator : Component
{
    private const int GoalCount = 4;

    /// <summary>The state machines; none means the animator only stores parameters and bones.</summary>
    public AnimatorController? Controller;

    /// <summary>Bone transforms by <see cref="HumanBone"/>; references into the rig, so copies point at their own bones.</summary>
    public Transform?[] Bones = new Transform?[HumanPose.BoneCount];

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floatSpeeds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly List<float> _layerWeights = [1f];
    private readonly IkGoal[] _goals = new IkGoal[GoalCount];
    private readonly IkHint[] _hints = new IkHint[GoalCount];
    private readonly HumanPose _pose = new();
    private readonly HumanPose _layerPose = new();
    private readonly HumanPose _fromPose = new();
    private readonly Quaternion[] _restRotations = new Quaternion[HumanPose.BoneCount];
    private readonly Vector3[] _restPositions = new Vector3[HumanPose.BoneCount];
    private readonly Transform?[] _restOf = new Transform?[HumanPose.BoneCount];
    private LayerRun[] _runs = [];
    private AnimatorController? _runsFor;

    private struct IkGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private struct IkHint
    {
        public Vector3 Position;
        public float Weight;
    }

    /// <summary>Run-time state of one layer's state machine.</summary>
    private sealed class LayerRun
    {
        public int State;
        public float Time;
        public int FromState = -1;
        public float FromTime;
        public float Blend = 1f;
        public float BlendDuration;
    }

    /// <summary>A stable hash of a state or parameter name (FNV-1a over the UTF-16 code units), the same in every run.</summary>
    public static int StringToHash(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ (byte)c) * 16777619;
            hash = (hash ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)hash);
    }

    public float GetFloat(string name)
    {
        EnsureRuns();
        return _floats.GetValueOrDefault(name);
    }

    public void SetFloat(string name, float value)
    {
        EnsureRuns();
        _floats[name] = value;
        _floatSpeeds.Remove(name);
    }

    /// <summary>
    /// Moves the parameter toward <paramref name="value"/> as a critically damped spring that covers most of the way
    /// in <paramref name="dampTime"/> seconds; call it every frame with that frame's time.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0)
        {
            SetFloat(name, value);
            return;
        }
        EnsureRuns();
        float speed = _floatSpeeds.GetValueOrDefault(name);
        _floats[name] = MathX.SmoothDamp(_floats.GetValueOrDefault(name), value, ref speed, dampTime, deltaTime);
        _floatSpeeds[name] = speed;
    }

    public bool GetBool(string name)
    {
        EnsureRuns();
        return _bools.GetValueOrDefault(name);
    }

    public void SetBool(string name, bool value)
    {
        EnsureRuns();
        _bools[name] = value;
    }

    public int GetInteger(string name)
    {
        EnsureRuns();
        return _ints.GetValueOrDefault(name);
    }

    public void SetInteger(string name, int value)
    {
        EnsureRuns();
        _ints[name] = value;
    }

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public int LayerCount
    {
        get
        {
            EnsureRuns();
            return _layerWeights.Count;
        }
    }

    public float GetLayerWeight(int layer)
    {
        EnsureRuns();
        return layer >= 0 && layer < _layerWeights.Count ? _layerWeights[layer] : 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0) return;
        EnsureRuns();
        while (_layerWeights.Count <= layer) _layerWeights.Add(0f);
        _layerWeights[layer] = weight;
    }

    public Transform? GetBoneTransform(HumanBone bone)
    {
        int i = (int)bone;
        return i >= 0 && i < Bones.Length && Bones[i] is { } t && t.SceneObject.IsAlive ? t : null;
    }

    public void SetBone(HumanBone bone, Transform transform)
    {
        if (Bones.Length < HumanPose.BoneCount) Array.Resize(ref Bones, HumanPose.BoneCount);
        Bones[(int)bone] = transform;
    }

    /// <summary>The current state of a layer; the default value when there is no controller or no such layer.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureRuns();
        if (Controller is null || layer < 0 || layer >= _runs.Length) return default;
        var state = Controller.Layers[layer].States[_runs[layer].State];
        return new AnimatorStateInfo(state.NameHash, _runs[layer].Time, state.Length, state.Loop);
    }

    /// <summary>Whether the layer's pose is still cross-fading from the previous state.</summary>
    public bool IsInTransition(int layer)
    {
        EnsureRuns();
        return layer >= 0 && layer < _runs.Length && _runs[layer].Blend < 1f;
    }

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0, 1);

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0, 1);

    public void SetIKHintPosition(AvatarIKHint hint, Vector3 position) => _hints[(int)hint].Position = position;

    public void SetIKHintPositionWeight(AvatarIKHint hint, float weight) => _hints[(int)hint].Weight = Math.Clamp(weight, 0, 1);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[(int)goal].Position;

    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].PositionWeight;

    /// <summary>Advances every layer's state machine by <paramref name="dt"/> seconds.</summary>
    internal void AdvanceStates(float dt)
    {
        EnsureRuns();
        if (Controller is null) return;
        for (int l = 0; l < _runs.Length; l++) Advance(Controller.Layers[l], _runs[l], dt);
    }

    /// <summary>Poses the bones from the layers' states, over the rest pose.</summary>
    internal void ApplyPose()
    {
        if (Controller is null) return;
        CaptureRest();
        _pose.SetRest();
        float hipsHeight = _restOf[(int)HumanBone.Hips] is not null ? _restPositions[(int)HumanBone.Hips].Y : 1f;
        for (int l = 0; l < _runs.Length; l++)
        {
            float weight = l == 0 ? 1f : Math.Clamp(GetLayerWeight(l), 0, 1);
            if (weight <= 0) continue;
            var layer = Controller.Layers[l];
            var run = _runs[l];
            _layerPose.CopyFrom(_pose);
            HumanoidPoses.Apply(layer.States[run.State].Pose, run.Time, this, hipsHeight, _layerPose);
            if (run.Blend < 1f && run.FromState >= 0)
            {
                _fromPose.CopyFrom(_pose);
                HumanoidPoses.Apply(layer.States[run.FromState].Pose, run.FromTime, this, hipsHeight, _fromPose);
                _fromPose.BlendToward(_layerPose, run.Blend);
                _layerPose.CopyFrom(_fromPose);
            }
            _pose.BlendToward(_layerPose, weight);
        }
        for (int b = 0; b < HumanPose.BoneCount; b++)
        {
            var t = _restOf[b];
            if (t is null || !t.SceneObject.IsAlive) continue;
            t.LocalRotation = _restRotations[b] * _pose.Rotations[b];
            if (b == (int)HumanBone.Hips) t.LocalPosition = _restPositions[b] + _pose.HipsOffset;
        }
    }

    /// <summary>Goals and hints count only for the IK pass they are set in.</summary>
    internal void BeginIkPass()
    {
        Array.Clear(_goals);
        Array.Clear(_hints);
    }

    internal bool IsIkLayer(int layer)
    {
        EnsureRuns();
        return Controller is not null && layer < Controller.Layers.Count && Controller.Layers[layer].IkPass;
    }

    /// <summary>Solves the goals of the pass just run: limbs by two-bone IK, then end rotations.</summary>
    internal void SolveIk()
    {
        var body = Transform;
        for (int g = 0; g < GoalCount; g++)
        {
            var goal = _goals[g];
            if (goal.PositionWeight <= 0 && goal.RotationWeight <= 0) continue;
            var (upper, lower, end, bend) = Chain((AvatarIKGoal)g);
            var u = GetBoneTransform(upper);
            var m = GetBoneTransform(lower);
            var e = GetBoneTransform(end);
            if (u is null || m is null || e is null) continue;
            var hint = _hints[g];
            TwoBoneIk.Solve(u, m, e, goal.Position, goal.PositionWeight, hint.Position, hint.Weight, body.TransformDirection(bend));
            if (goal.RotationWeight > 0) e.Rotation = Quaternion.Slerp(e.Rotation, goal.Rotation, goal.RotationWeight);
        }
    }

    /// <summary>The limb of a goal, with the way its middle joint bends when nothing else says so (in body space).</summary>
    private static (HumanBone Upper, HumanBone Lower, HumanBone End, Vector3 Bend) Chain(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftHand => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, new Vector3(-0.3f, -0.2f, -1f)),
        AvatarIKGoal.RightHand => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, new Vector3(0.3f, -0.2f, -1f)),
        AvatarIKGoal.LeftFoot => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, new Vector3(0, 0, 1f)),
        _ => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, new Vector3(0, 0, 1f)),
    };

    /// <summary>
    /// Builds the layers' run-time state when the controller is first used or replaced: every layer starts in its
    /// default state, declared parameters not yet set take their defaults, and layers not yet weighted take the
    /// controller's weight.
    /// </summary>
    private void EnsureRuns()
    {
        if (_runsFor == Controller) return;
        _runsFor = Controller;
        if (Controller is null)
        {
            _runs = [];
            return;
        }
        _runs = new LayerRun[Controller.Layers.Count];
        for (int l = 0; l < _runs.Length; l++)
        {
            _runs[l] = new LayerRun { State = Controller.Layers[l].DefaultState };
            if (l >= _layerWeights.Count) _layerWeights.Add(Controller.Layers[l].DefaultWeight);
        }
        foreach (var p in Controller.Parameters)
        {
            switch (p.Type)
            {
                case AnimatorParameterType.Float: _floats.TryAdd(p.Name, p.Default); break;
                case AnimatorParameterType.Int: _ints.TryAdd(p.Name, (int)p.Default); break;
                case AnimatorParameterType.Bool: _bools.TryAdd(p.Name, p.Default != 0); break;
            }
        }
    }

    private void Advance(AnimatorLayer layer, LayerRun run, float dt)
    {
        var transition = FindTransition(layer, run);
        if (transition is not null)
        {
            var conditions = transition.Conditions;
            for (int i = 0; i < conditions.Count; i++)
            {
                if (conditions[i].Mode == AnimatorConditionMode.Trigger) _triggers.Remove(conditions[i].Parameter);
            }
            run.FromState = run.State;
            run.FromTime = run.Time;
            run.State = transition.To;
            run.Time = 0;
            run.BlendDuration = transition.Duration;
            run.Blend = transition.Duration > 0 ? 0f : 1f;
        }
        var state = layer.States[run.State];
        run.Time = Step(state, run.Time, dt);
        if (run.Blend < 1f)
        {
            run.Blend = MathF.Min(1f, run.Blend + dt / run.BlendDuration);
            run.FromTime = Step(layer.States[run.FromState], run.FromTime, dt);
        }
    }

    private float Step(AnimatorState state, float time, float dt)
    {
        float speed = state.Speed * (state.SpeedParameter is null ? 1f : _floats.GetValueOrDefault(state.SpeedParameter));
        time += dt * speed / state.Length;
        return state.Loop ? MathF.Max(0, time) : Math.Clamp(time, 0, 1);
    }

    private AnimatorTransition? FindTransition(AnimatorLayer layer, LayerRun run)
    {
        // Indexed loops: enumerating the read-only lists would box an enumerator per state per frame.
        var any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            if (any[i].To != run.State && CanTake(any[i], run)) return any[i];
        }
        var own = layer.States[run.State].Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (CanTake(own[i], run)) return own[i];
        }
        return null;
    }

    private bool CanTake(AnimatorTransition t, LayerRun run)
    {
        if (t.ExitTime is { } exit && run.Time < exit) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.Trigger => _triggers.Contains(c.Parameter),
                AnimatorConditionMode.True => _bools.GetValueOrDefault(c.Parameter),
                AnimatorConditionMode.False => !_bools.GetValueOrDefault(c.Parameter),
                AnimatorConditionMode.Greater => NumberOf(c.Parameter) > c.Threshold,
                AnimatorConditionMode.Less => NumberOf(c.Parameter) < c.Threshold,
                AnimatorConditionMode.Equals => _ints.GetValueOrDefault(c.Parameter) == (int)c.Threshold,
                _ => _ints.GetValueOrDefault(c.Parameter) != (int)c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    private float NumberOf(string name) => _floats.TryGetValue(name, out float f) ? f : _ints.GetValueOrDefault(name);

    /// <summary>A bone's local values when the animator first poses it are its rest pose.</summary>
    private void CaptureRest()
    {
        for (int b = 0; b < HumanPose.BoneCount && b < Bones.Length; b++)
        {
            var t = Bones[b];
            if (t == _restOf[b]) continue;
            _restOf[b] = t;
            if (t is null) continue;
            _restRotations[b] = t.LocalRotation;
            _restPositions[b] = t.LocalPosition;
        }
    }
}
