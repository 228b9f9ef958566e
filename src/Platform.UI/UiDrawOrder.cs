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

    /// <summary>Fills <paramref name="into"/>, using <paramref name="canvases"/> as scratch, so a caller that keeps
    /// both lists allocates nothing per frame.</summary>
    public static void Collect(Engine engine, List<UiElement> into, List<Canvas> canvases)
    {
        into.Clear();
        canvases.Clear();
        foreach (var canvas in engine.Enabled<Canvas>()) canvases.Add(canvas);
        canvases.Sort(BySortOrderThenCreation);
        foreach (var canvas in canvases) Walk(canvas.SceneObject, canvas, into);
        canvases.Clear();
    }

    private static readonly Comparison<Canvas> BySortOrderThenCreation = static (a, b) =>
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.CreationId.CompareTo(b.CreationId);
    };

    private static void Walk(SceneObject obj, Canvas root, List<UiElement> into)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components)
        {
            if (c is UiElement e && e.IsActiveAndEnabled) into.Add(e);
        }
        foreach (var child in obj.Transform.Children)
        {
            var nested = child.SceneObject.GetComponent<Canvas>();
            if (nested is not null && nested != root) continue;
            Walk(child.SceneObject, root, into);
        }
    }
}
