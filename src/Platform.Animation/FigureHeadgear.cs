namespace Platform.Animation;

/// <summary>What a procedural figure wears on its head, so kinds of the same size tell apart at a glance.</summary>
public enum FigureHeadgear
{
    None,
    Cap,
    Helmet,
    Hood,
    Beret,
    Goggles,
    Visor,
    Crest,
    Antenna,
    Horns,
    Crown,
}
