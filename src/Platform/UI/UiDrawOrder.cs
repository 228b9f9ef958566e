using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>
/// The order in which user-interface elements are drawn: canvases by ascending sort order (ties by creation),
/// then each canvas's elements depth first in hierarchy order. Later elements are drawn over earlier ones and so
/// are hit first by the pointer.
/// </summary>
public static class UiDrawOrder
{
    public static void Collect(Engine engine, List<UiElement> into) => Collect(engine, into, []);

    /// <summary>As <see cref="Collect(Engine, List{UiElement})"/>, sorting the canvases in a list the caller keeps.</summary>
    public static void Collect(Engine engine, List<UiElement> into, List<Canvas> canvases)
    {
        into.Clear();
        canvases.Clear();
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Canvas canvas && canvas.IsActiveAndEnabled) canvases.Add(canvas);
        }
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var canvas in canvases) Walk(canvas.SceneObject, canvas, into);
    }

    private static void Walk(SceneObject obj, Canvas root, List<UiElement> into)
    {
        if (!obj.ActiveInHierarchy) return;
        // Index loops: the menus collect this every frame, and an interface enumerator would be made each time.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e && e.IsActiveAndEnabled) into.Add(e);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var nested = child.SceneObject.GetComponent<Canvas>();
            if (nested is not null && nested != root) continue;
            Walk(child.SceneObject, root, into);
        }
    }
}
