using Jitter2;
using Jitter2.Dynamics;

namespace Platform.Physics;

/// <summary>
/// Reports each contact once, when it starts: a pair of colliders starts touching when the solver first pushes them
/// apart, and stays touching while Jitter keeps the contact, so a resting or sliding pair does not report again.
/// </summary>
internal sealed class ContactTracker
{
    private HashSet<long> _touching = [];
    private HashSet<long> _wasTouching = [];

    public void Scan(World world, Dictionary<ulong, ColliderLink> byShapeId, PhysicsEventQueue events)
    {
        (_wasTouching, _touching) = (_touching, _wasTouching);
        _touching.Clear();
        var data = world.RawData;
        // Contacts of sleeping bodies are not solved, but the bodies still touch.
        foreach (ref var cd in data.InactiveContacts)
        {
            if (Pair(ref cd, byShapeId, out _, out _, out long key) && _wasTouching.Contains(key)) _touching.Add(key);
        }
        foreach (ref var cd in data.ActiveContacts)
        {
            if (!Pair(ref cd, byShapeId, out var a, out var b, out long key) || _touching.Contains(key)) continue;
            if (_wasTouching.Contains(key))
            {
                _touching.Add(key);
                continue;
            }
            int first = FirstPushingContact(ref cd);
            if (first < 0) continue;
            _touching.Add(key);
            Report(ref cd, first, a, b, events);
        }
    }

    private static bool Pair(ref ContactData cd, Dictionary<ulong, ColliderLink> byShapeId, out ColliderLink a, out ColliderLink b, out long key)
    {
        key = 0;
        b = null!;
        if (!byShapeId.TryGetValue(cd.Key.Key1, out a!) || !byShapeId.TryGetValue(cd.Key.Key2, out b!)) return false;
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        key = ((long)lo << 32) | (uint)hi;
        return true;
    }

    private static int FirstPushingContact(ref ContactData cd)
    {
        for (int i = 0; i < 4; i++)
        {
            uint bit = 1u << i;
            if ((cd.UsageMask & (bit | (bit << 4))) != 0 && ContactAt(ref cd, i).Impulse > 0) return i;
        }
        return -1;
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
    private static void Report(ref ContactData cd, int index, ColliderLink a, ColliderLink b, PhysicsEventQueue events)
    {
        ref var contact = ref ContactAt(ref cd, index);
        bool aIsFirst = a.Body!.Jitter.Handle.Equals(cd.Body1);
        var first = aIsFirst ? a : b;
        var second = aIsFirst ? b : a;
        var onFirst = (cd.Body1.Data.Position + contact.RelativePosition1).ToNumerics();
        var onSecond = (cd.Body2.Data.Position + contact.RelativePosition2).ToNumerics();
        var normal = contact.Normal.ToNumerics();
        var v1 = first.Body!.PreStepVelocity;
        var v2 = second.Body!.PreStepVelocity;
        events.Collision(new Collision(first.Collider, second.Collider, onFirst, normal, v2 - v1));
        events.Collision(new Collision(second.Collider, first.Collider, onSecond, -normal, v1 - v2));
    }
}
