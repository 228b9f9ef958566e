using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Platform.Physics;

/// <summary>
/// Reports each contact once, when it starts. A pair of colliders starts touching when the solver pushes them apart
/// or when their shapes are within <see cref="TouchDistance"/> after the step; it stays touching while Jitter keeps a
/// contact for it and for a few steps after, because continuous collision replaces its contact a step or two later.
/// </summary>
internal sealed class ContactTracker
{
    private const float TouchDistance = 0.02f;
    private const int GraceSteps = 5;

    private readonly Dictionary<long, int> _lastTouched = [];
    private readonly List<long> _expired = [];
    private int _step;

    public void Scan(World world, ShapeTable shapes, PhysicsEventQueue events)
    {
        _step++;
        var data = world.RawData;
        // Contacts of sleeping bodies are not solved, but the bodies still touch.
        foreach (ref var cd in data.InactiveContacts)
        {
            if (!Shapes(ref cd, shapes, out var a, out var b)) continue;
            var la = Link(a);
            var lb = Link(b);
            StillTouching(la, lb);
            if (la.Twins is { } twinsA) foreach (var twin in twinsA) StillTouching(twin, lb);
            if (lb.Twins is { } twinsB) foreach (var twin in twinsB) StillTouching(la, twin);
        }
        foreach (ref var cd in data.ActiveContacts)
        {
            if (!Shapes(ref cd, shapes, out var a, out var b)) continue;
            var la = Link(a);
            var lb = Link(b);
            bool aIsFirst = la.Body!.Jitter.Handle.Equals(cd.Body1);
            // Worked out once for the pair and only when one of its colliders has not been touching.
            int first = Unknown;
            Touch(ref cd, a, b, la, lb, aIsFirst, ref first, events);
            // A shared static shape touches for every box that shares it.
            if (la.Twins is { } twinsA) foreach (var twin in twinsA) Touch(ref cd, a, b, twin, lb, aIsFirst, ref first, events);
            if (lb.Twins is { } twinsB) foreach (var twin in twinsB) Touch(ref cd, a, b, la, twin, aIsFirst, ref first, events);
        }
        _expired.Clear();
        foreach (var (key, last) in _lastTouched)
        {
            if (last < _step - GraceSteps) _expired.Add(key);
        }
        foreach (long key in _expired) _lastTouched.Remove(key);
    }

    private const int Unknown = -2;

    private void StillTouching(ColliderLink a, ColliderLink b)
    {
        ref int last = ref CollectionsMarshal.GetValueRefOrNullRef(_lastTouched, Key(a, b));
        if (!Unsafe.IsNullRef(ref last)) last = _step;
    }

    private void Touch(ref ContactData cd, RigidBodyShape a, RigidBodyShape b, ColliderLink la, ColliderLink lb, bool aIsFirst, ref int first, PhysicsEventQueue events)
    {
        long key = Key(la, lb);
        ref int last = ref CollectionsMarshal.GetValueRefOrNullRef(_lastTouched, key);
        if (!Unsafe.IsNullRef(ref last))
        {
            if (last >= _step - GraceSteps) last = _step;
            return;
        }
        if (first == Unknown) first = FirstContact(ref cd, a, b);
        if (first < 0) return;
        _lastTouched.Add(key, _step);
        Report(ref cd, first, la, lb, aIsFirst, events);
    }

    private static ColliderLink Link(RigidBodyShape shape) => ((IColliderShape)shape).Link;

    private static bool Shapes(ref ContactData cd, ShapeTable shapes, out RigidBodyShape a, out RigidBodyShape b)
    {
        b = null!;
        return shapes.TryGet(cd.Key.Key1, out a) && shapes.TryGet(cd.Key.Key2, out b);
    }

    private static long Key(ColliderLink a, ColliderLink b) => ((long)Math.Min(a.Id, b.Id) << 32) | (uint)Math.Max(a.Id, b.Id);

    /// <summary>The first valid contact point when the pair touches, or -1 when Jitter only predicted a contact.</summary>
    private static int FirstContact(ref ContactData cd, RigidBodyShape a, RigidBodyShape b)
    {
        int first = -1;
        bool pushed = false;
        for (int i = 0; i < 4; i++)
        {
            uint bit = 1u << i;
            if ((cd.UsageMask & (bit | (bit << 4))) == 0) continue;
            if (first < 0) first = i;
            pushed |= ContactAt(ref cd, i).Impulse > 0;
        }
        if (first < 0 || pushed) return first;
        ref var other = ref b.RigidBody.Data;
        bool apart = a.Distance(b, other.Orientation, other.Position, out _, out _, out _, out float distance);
        return !apart || distance <= TouchDistance ? first : -1;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Jitter's normal points out of body 1 toward body 2, so body 2's collider hit body 1's surface along it and body
    /// 1's collider hit body 2's surface against it.
    /// </summary>
    private static void Report(ref ContactData cd, int index, ColliderLink a, ColliderLink b, bool aIsFirst, PhysicsEventQueue events)
    {
        ref var contact = ref ContactAt(ref cd, index);
        var first = aIsFirst ? a : b;
        var second = aIsFirst ? b : a;
        var onFirst = (cd.Body1.Data.Position + contact.RelativePosition1).ToNumerics();
        var onSecond = (cd.Body2.Data.Position + contact.RelativePosition2).ToNumerics();
        var normal = contact.Normal.ToNumerics();
        var v1 = first.Body!.PreStepVelocity;
        var v2 = second.Body!.PreStepVelocity;
        events.Collision(first.Collider, second.Collider, onFirst, normal, v2 - v1);
        events.Collision(second.Collider, first.Collider, onSecond, -normal, v1 - v2);
    }
}
