using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;
using Platform.UI;

/// <summary>
/// Builds the buttons and labels of pages laid out in code (the settings screen, the custom levels page): each a child
/// of its page, centred on it and moved by <c>at</c> reference pixels.
/// </summary>
public static class PanelBuilder
{
    public static UiButton Button(Engine engine, SceneObject parent, string name, string label, Vector2 at, Vector2 size, Color colour)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var b = obj.AddComponent<UiButton>();
        b.Label = label;
        b.FontSize = 20;
        b.Color = colour;
        Centre(b, at, size);
        return b;
    }

    /// <summary>A label that lets clicks through to what lies under it; its object is named after it plus " Label".</summary>
    public static UiText Text(Engine engine, SceneObject parent, string name, string text, Vector2 at, Vector2 size, int fontSize, TextAlignment alignment, Color colour)
    {
        var obj = engine.CreateObject(name + " Label");
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = colour;
        t.RaycastTarget = false;
        Centre(t, at, size);
        return t;
    }

    private static void Centre(UiElement element, Vector2 at, Vector2 size)
    {
        element.Place(new Vector2(0.5f, 0.5f), size);
        element.OffsetMin += at;
        element.OffsetMax += at;
    }
}
