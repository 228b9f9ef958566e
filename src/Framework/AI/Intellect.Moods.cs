using System.Collections;
using System.Numerics;
using Platform.Maths;
using Platform.Navigation;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>The thinking cycle, the decision step, the peaceful moods, locomotion and the navigation wrapper.</summary>
public sealed partial class Intellect
{
    private const float ArrivedAtPatrolPoint = 1.0f;

    /// <summary>
    /// The thinking cycle: locomotion, a few frames of rest, one decision step (which takes a frame) and the chosen
    /// mood's step, for as long as the object lives. A dead subject only waits.
    /// </summary>
    public IEnumerator StateMachine()
    {
        var subject = ThisSubject!;
        if (subject.WeaponListRuntime.Count > 0) UpdateWeapon(subject.GetCurrentWeaponGo());
        int counter = IgnoreUpdates;
        while (true)
        {
            while (subject.IsDead) yield return null;
            DoLocomotion();
            while (counter > 0)
            {
                counter--;
                yield return null;
            }
            counter = IgnoreUpdates;
            // The decision step ends a frame after its work, unless it found the subject dead.
            if (ProcessConditions()) yield return null;
            RunMood();
        }
    }

    /// <summary>One decision step: perceive, then choose the mood. False when the subject is dead and nothing ran.</summary>
    public bool ProcessConditions()
    {
        var subject = ThisSubject!;
        if (subject.IsDead) return false;
        if (MyMood != Mood.Combat && _hasWeapons && _weapon is not null) _weapon.Attacking = false;
        UpdateFleeing();
        if (_scanClock >= SenseFrequency)
        {
            ScanForAllSubjects();
            CurrentTarget = FindThreat().Subject;
            _scanClock = 0;
        }
        _scanClock++;

        Mood next;
        if (Fleeing && Exists(CurrentTarget))
        {
            next = Mood.Flee;
        }
        else if (Exists(CurrentTarget) && Provoked && !StaticUtil.PreferencesOrDefault.PeacefulMode)
        {
            next = Mood.Combat;
            if (MyLastMood != Mood.Combat) StartRoutine(DelayProvoke());
        }
        else
        {
            Provoked = false;
            if (PatrolPoints.Count >= 1 && DoesPatrol) next = Mood.Patrol;
            else if (WanderRange > 0 && DoesWander) next = Mood.Wander;
            else next = Mood.Idle;
        }
        MyLastMood = MyMood;
        MyMood = next;
        return true;
    }

    /// <summary>Health at the threshold with someone to run from; inert while the threshold stays at 0.</summary>
    private void UpdateFleeing()
    {
        var subject = ThisSubject!;
        bool low = subject.Health <= FleeHealthThreshold;
        Fleeing = MyProvokeType == ProvokeType.TargetAttackedMe
            ? low && subject.LastAttacker is not null
            : low && Exists(CurrentTarget);
    }

    private void RunMood()
    {
        switch (MyMood)
        {
            case Mood.Idle: Idle(); break;
            case Mood.Patrol: Patrol(); break;
            case Mood.Wander: Wander(); break;
            case Mood.Flee: Flee(); break;
            case Mood.Combat: Combat(); break;
            case Mood.Dead: Dead(); break;
        }
    }

    public void Idle()
    {
        if (_startTransform is not null && Vector3.Distance(AgentDestination, _startTransform.Position) > 0.1f) MoveTo(_startTransform.Position);
        else AgentResume();
        if (LogDebug) Engine.Log.Info(SceneObject.Name + " Mood: Idle.", SceneObject);
    }

    public void Patrol()
    {
        if (LogDebug) Engine.Log.Info(SceneObject.Name + " Mood: Patrol.", SceneObject);
        if (Provoked) return;
        if (!PatrolPointsComplete())
        {
            Engine.Log.Warning(SceneObject.Name + " has no patrol point destinations.", SceneObject);
            return;
        }
        if (_waitingOnPatrol)
        {
            _patrolWaitTimer += Engine.Time.DeltaTime;
            if (_patrolWaitTimer >= PatrolWaitTime)
            {
                _currentPatrolPt++;
                _patrolWaitTimer = 0;
                if (_currentPatrolPt > PatrolPoints.Count - 1) _currentPatrolPt = 0;
                MoveTo(PatrolPoints[_currentPatrolPt]!.Position);
            }
        }
        AgentStoppingDistance = 0.2f;
        var point = PatrolPoints[_currentPatrolPt]!.Position;
        if (Vector3.Distance(Position, point) <= ArrivedAtPatrolPoint)
        {
            _waitingOnPatrol = true;
            _movingOnPatrol = false;
        }
        else if (!_movingOnPatrol)
        {
            MoveTo(point);
            _waitingOnPatrol = false;
            _movingOnPatrol = true;
        }
    }

    private bool PatrolPointsComplete()
    {
        if (PatrolPoints.Count == 0) return false;
        foreach (var p in PatrolPoints)
        {
            if (p is null || !p.SceneObject.IsAlive) return false;
        }
        return true;
    }

    public void Wander()
    {
        if (LogDebug) Engine.Log.Info(SceneObject.Name + " Mood: Wander.", SceneObject);
        _wanderTimer += Engine.Time.DeltaTime;
        if (_wanderTimer < WanderTimeActual) return;
        WanderTimeActual = Engine.Random.Range(WanderTimeMin, WanderTimeMax);
        var centre = WanderAtOrigin ? MyOriginPoint : Position;
        MoveTo(GetPosNearby(centre, WanderRange, NavSampleSize));
        _wanderTimer = 0;
    }

    /// <summary>Runs from the current target while it is within sight range, re-pathing when the way runs out.</summary>
    public void Flee()
    {
        if (ThisSubject!.IsDead) return;
        if (_weapon is not null) _weapon.Attacking = false;
        AgentStoppingDistance = 0;
        var target = CurrentTarget;
        if (!Exists(target)) return;
        var targetPos = target!.Transform.Position;
        if (Vector3.Distance(targetPos, Position) >= SightRange)
        {
            if (LogDebug) Engine.Log.Info("I'm out of my sight range from my target.", SceneObject);
            return;
        }
        // Without a path yet (the first flee step) the remaining distance is unknown: that too asks for a way out.
        if (AgentIsPathStale || AgentRemainingDistance < 1.0f || Agent is null || !Agent.HasPath)
        {
            if (LogDebug) Engine.Log.Info("Destination is stale, repathing.", SceneObject);
            MoveTo(Engine.Random.Range(0, 10) < 6 ? GetPosFleeing(SightRange) : GetPosNearby(Position, SightRange, NavSampleSize));
        }
        else if (Vector3.Distance(AgentDestination, targetPos) <= 5.0f)
        {
            if (LogDebug) Engine.Log.Info("Destination is too close to the Attacker, repathing.", SceneObject);
            MoveTo(GetPosNearby(Position, SightRange, NavSampleSize));
        }
    }

    /// <summary>A point about <paramref name="area"/> away from the target, on the far side of the Intellect.</summary>
    private Vector3 GetPosFleeing(float area)
    {
        AgentStoppingDistance = 0;
        if (LogDebug) Engine.Log.Info("Get Pos", SceneObject);
        var away = Position - CurrentTarget!.Transform.Position;
        var direction = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Transform.Forward;
        var candidate = Position + direction * area + RandomInBall(2f);
        candidate.Y = 0;
        return SampleOrOwnPosition(candidate, area);
    }

    public void Dead()
    {
        if (LogDebug) Engine.Log.Info("Given the circumstances, I have decided that I am dead.", SceneObject);
    }

    /// <summary>Turns towards the target (or the way the agent wants to go) and feeds the animator.</summary>
    public void DoLocomotion()
    {
        var target = CurrentTarget;
        if (Provoked && _hasWeapons && Exists(target) && TargetCanBeSeen(target!.SceneObject))
        {
            LeadTarget(target.SceneObject);
        }
        else
        {
            var desired = AgentDesiredVelocity;
            if (desired.LengthSquared() >= 1e-10f) LookAt(Position + desired);
        }

        var position = Position;
        var delta = position - _myLastPos;
        _myVelocity = delta.Length() < 0.01f ? Vector3.Zero : Vector3.Normalize(delta);
        _myLastPos = position;
        float speed = 0, heading = 0;
        if (_myVelocity != Vector3.Zero)
        {
            speed = _myVelocity.Length();
            heading = AngleDegrees(Transform.Forward, _myVelocity) * 0.017453292f;
        }
        if (_animator is not null && _animator.IsAlive)
        {
            float dt = Engine.Time.DeltaTime;
            _animator.SetFloat(AnimatorDirection, heading, AnimatorDampening, dt);
            _animator.SetFloat(AnimatorSpeed, speed, AnimatorDampening, dt);
        }
    }

    public void LookAt(Vector3 position)
    {
        if (Exists(CurrentTarget) && CurrentTarget!.IsDead) return;
        var d = position - _go!.Transform.Position;
        var target = MathX.LookRotation(new Vector3(d.X, 0, d.Z), MathX.Up);
        float t = MathX.Clamp01(Engine.Time.DeltaTime * ThisSubject!.ControlStats.TurnSpeed);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, t);
    }

    public void MoveTo(Vector3 position)
    {
        if (ThisSubject is null || ThisSubject.IsDead) return;
        AgentDestination = position;
        AgentResume();
    }

    /// <summary>A random point of the navigation surface near <paramref name="origin"/>; the Intellect's own position when none is found.</summary>
    public Vector3 GetPosNearby(Vector3 origin, float range, float sampleSize)
    {
        var c = RandomInDisc();
        var candidate = origin + new Vector3(c.X * range, 0, c.Y * range);
        return SampleOrOwnPosition(candidate, sampleSize);
    }

    private Vector3 SampleOrOwnPosition(Vector3 candidate, float sampleSize)
    {
        var surface = Engine.GetService<NavSurface>();
        if (surface is not null && surface.SamplePosition(candidate, sampleSize, out var onSurface)) return onSurface;
        return Position;
    }

    private Vector2 RandomInDisc()
    {
        var random = Engine.Random;
        while (true)
        {
            var p = new Vector2(random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private Vector3 RandomInBall(float radius)
    {
        var random = Engine.Random;
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p * radius;
        }
    }

    /// <summary>Stops the body, lowers the weapon and takes the agent off the surface.</summary>
    public void Die()
    {
        if (_rb is not null && _rb.IsAlive) _rb.Velocity = Vector3.Zero;
        if (_hasWeapons && _weapon is not null) _weapon.Attacking = false;
        AgentEnabled(false);
    }

    public void Revive() => AgentEnabled(true);

    public NavAgent? AgentGetComponent => GetComponent<NavAgent>();

    /// <summary>
    /// The Intellect turns its subject itself (<see cref="LookAt"/>), so the agent only moves it; the agent keeps
    /// the subject on the walkable surface, off walls and closed doors and apart from other agents, while the
    /// subject's rigid body keeps it out of the player and takes the pushes of blasts.
    /// </summary>
    public void AgentConfigure()
    {
        if (Agent is null) return;
        Agent.StoppingDistance = 1;
        Agent.AngularSpeed = 1;
        Agent.Speed = ThisSubject!.ControlStats.MoveSpeed;
        Agent.Acceleration = AgentAcceleration;
        Agent.AutoBraking = false;
        Agent.UpdatePosition = true;
        Agent.UpdateRotation = false;
    }

    public void AgentResume() => Agent?.Resume();

    public void AgentStop() => Agent?.Stop();

    public void AgentEnabled(bool status)
    {
        if (Agent is not null && Agent.IsAlive) Agent.Enabled = status;
    }

    public float AgentRemainingDistance => Agent?.RemainingDistance ?? 0;

    public float AgentStoppingDistance
    {
        get => Agent?.StoppingDistance ?? 0;
        set
        {
            if (Agent is not null) Agent.StoppingDistance = value;
        }
    }

    public Vector3 AgentDesiredVelocity => Agent?.DesiredVelocity ?? Vector3.Zero;

    public Vector3 AgentDestination
    {
        get => Agent?.Destination ?? Vector3.Zero;
        set
        {
            if (Agent is not null) Agent.Destination = value;
        }
    }

    public bool AgentIsPathStale => Agent?.IsPathStale ?? false;
}
