namespace Platform.Animation;

/// <summary>The shape of a procedural figure's shoulders and back.</summary>
public enum FigureBuild
{
    Normal,
    Slim,
    Pads,
    Broad,
    Pack,
    Tube,
}
