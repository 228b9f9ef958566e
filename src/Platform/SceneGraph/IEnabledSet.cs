namespace Platform.SceneGraph;

/// <summary>What the engine needs of an <see cref="EnabledSet{T}"/> whatever its element type.</summary>
internal interface IEnabledSet
{
    Type ElementType { get; }

    void Add(Component component);

    void Remove(Component component);
}
