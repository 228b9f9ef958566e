/*
 * Builds one list of field copiers per record type, caches it, and runs each operation over that
 * list field by field.
 */
using System.Collections.Concurrent;

namespace Platform.SceneGraph;

/// <summary>How a configuration record is copied by value: every field it declares, public or not.</summary>
internal sealed class RecordPlan
{
    private static readonly ConcurrentDictionary<Type, RecordPlan> Plans = new();
    private readonly FieldCopy[] _fields;

    private RecordPlan(Type type)
    {
        var fields = new List<FieldCopy>();
        foreach (var f in ConfigFields.Declared(type)) fields.Add(FieldCopy.For(f));
        _fields = [.. fields];
    }

    /// <summary>
    /// Threads racing on a new type may each build a plan, but all receive the one stored.
    /// </summary>
    public static RecordPlan For(Type type) => Plans.GetOrAdd(type, static t => new RecordPlan(t));

    /// <summary>
    /// Both objects must be instances of the plan's type, because the field delegates cast them.
    /// </summary>
    public void Copy(object from, object to, CloneMap map)
    {
        foreach (var f in _fields) f.Copy(from, to, map);
    }

    public void CopyInto(object from, object to, CloneMap map)
    {
        foreach (var f in _fields) f.CopyInto(from, to, map);
    }

    /// <summary>
    /// One field that can't be reset rules out the whole record; a record without fields passes.
    /// </summary>
    public bool CanReset(object pristine)
    {
        foreach (var f in _fields)
        {
            if (!f.CanReset(pristine)) return false;
        }
        return true;
    }
}
