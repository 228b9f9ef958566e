using Platform.Input;
using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>Which pointer the window shows: the game's crosshair only while play asks for it and no screen the
/// player clicks through is up, so the crosshair never sits over a button or a briefing's text.</summary>
public static class PointerCursor
{
    public static bool ShowsCrosshair(Engine engine)
    {
        if (engine.Input.Cursor != CursorStyle.Crosshair) return false;
        foreach (var panel in engine.Enabled<UiPanel>())
        {
            if (panel.TakesPointer) return false;
        }
        return true;
    }
}
