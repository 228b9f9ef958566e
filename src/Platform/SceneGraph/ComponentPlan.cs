using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Platform.SceneGraph;

/// <summary>
/// How one component type is copied, built once per type: a constructor call, the configuration fields taken from
/// the template, and, for reusing a pooled instance, every other field brought back to a new instance's value.
/// </summary>
internal sealed class ComponentPlan
{
    private static readonly ConcurrentDictionary<Type, ComponentPlan> Plans = new();
    private readonly Type _type;
    private readonly Func<Component> _create;
    private readonly FieldCopy[] _config;
    private readonly Lazy<(Component? Pristine, FieldCopy[] Fields, string? Problem)> _reset;

    private ComponentPlan(Type type)
    {
        _type = type;
        var ctor = type.GetConstructor(Type.EmptyTypes)
                   ?? throw new InvalidOperationException($"{type.Name} has no parameterless constructor and cannot be copied.");
        var create = new DynamicMethod("new_" + type.Name, typeof(Component), Type.EmptyTypes, type.Module, skipVisibility: true);
        var il = create.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        _create = create.CreateDelegate<Func<Component>>();
        var config = new List<FieldCopy>();
        foreach (var f in ConfigFields.Of(type)) config.Add(FieldCopy.For(f));
        _config = [.. config];
        _reset = new(BuildReset);
    }

    public static ComponentPlan For(Type type) => Plans.GetOrAdd(type, static t => new ComponentPlan(t));

    /// <summary>Why instances of this type cannot be reused, or null when they can.</summary>
    public string? ReuseProblem => _reset.Value.Problem;

    public Component Create() => _create();

    /// <summary>Fills a new instance's configuration from the template's.</summary>
    public void CopyConfiguration(Component from, Component to, CloneMap map)
    {
        foreach (var f in _config) f.Copy(from, to, map);
    }

    /// <summary>Makes a used instance equal to a new copy of <paramref name="template"/>: run-time state as the
    /// constructor leaves it, configuration from the template. Only for types without a <see cref="ReuseProblem"/>.</summary>
    public void Reset(Component template, Component reused, CloneMap map)
    {
        var (pristine, fields, _) = _reset.Value;
        foreach (var f in fields) f.ResetFrom(pristine!, reused);
        foreach (var f in _config) f.CopyInto(template, reused, map);
    }

    private (Component?, FieldCopy[], string?) BuildReset()
    {
        var pristine = _create();
        var fields = new List<FieldCopy>();
        foreach (var f in ConfigFields.Declared(_type, stop: typeof(Component)))
        {
            if (ConfigFields.IsConfiguration(f) || f.GetCustomAttribute<ReusedStorageAttribute>() is not null) continue;
            var copy = FieldCopy.For(f);
            if (!copy.CanReset(pristine))
                return (null, [], $"{_type.Name}.{f.Name} starts with an object that a reused instance would share");
            fields.Add(copy);
        }
        return (pristine, [.. fields], null);
    }
}
