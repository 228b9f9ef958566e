using System.Reflection;
using System.Reflection.Emit;

namespace Platform.SceneGraph;

/// <summary>
/// Reads and writes one field through delegates emitted once, so a copy neither reflects nor boxes per value.
/// Read-only fields are written too: a reused instance needs its own containers brought back in place.
/// </summary>
internal abstract class FieldCopy
{
    protected FieldCopy(FieldInfo field) => Field = field;

    public FieldInfo Field { get; }

    public static FieldCopy For(FieldInfo field) =>
        (FieldCopy)Activator.CreateInstance(typeof(FieldCopy<>).MakeGenericType(field.FieldType), field)!;

    /// <summary>to.F = copy of from.F.</summary>
    public abstract void Copy(object from, object to, CloneMap map);

    /// <summary>to.F = copy of from.F, reusing to.F's storage where it can.</summary>
    public abstract void CopyInto(object from, object to, CloneMap map);

    /// <summary>to.F = what a new instance holds (pristine.F), reusing to.F's storage.</summary>
    public abstract void ResetFrom(object pristine, object to);

    /// <summary>Whether <see cref="ResetFrom"/> can restore the field without sharing a mutable object.</summary>
    public abstract bool CanReset(object pristine);
}

internal sealed class FieldCopy<T> : FieldCopy
{
    private static readonly Copier<T> Values = Copier<T>.Instance;
    private readonly Func<object, T> _get;
    private readonly Action<object, T> _set;

    public FieldCopy(FieldInfo field) : base(field)
    {
        var owner = field.DeclaringType!;
        var get = new DynamicMethod("get_" + field.Name, typeof(T), [typeof(object)], owner.Module, skipVisibility: true);
        var il = get.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        _get = get.CreateDelegate<Func<object, T>>();

        var set = new DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(T)], owner.Module, skipVisibility: true);
        il = set.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        _set = set.CreateDelegate<Action<object, T>>();
    }

    public override void Copy(object from, object to, CloneMap map) => _set(to, Values.Copy(_get(from), map));

    public override void CopyInto(object from, object to, CloneMap map) => _set(to, Values.CopyInto(_get(to), _get(from), map));

    public override void ResetFrom(object pristine, object to) => _set(to, Values.ResetInto(_get(to), _get(pristine)));

    public override bool CanReset(object pristine) => Values.CanReset(_get(pristine));
}
