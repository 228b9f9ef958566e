/*
 * Runs a pooled or placed text object from its first frame to its removal. OnStart starts the Life
 * countdown and copies Value into the ScreenText, then OnUpdate ages TotalTime and places the
 * object from it. StaticUtil.SpawnFloatingText fills in StartPosition and Value right after
 * spawning.
 */
using System.Collections;
using System.Numerics;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// A number rising from where something was struck. Its object's position is a viewport point, re-projected
/// from the world every frame so it follows the camera, drifting along <c>_dir</c>.
/// </summary>
[SceneComponent]
public sealed class FloatingText : Component
{
    /// <summary>
    /// Read once, in OnStart, so a later change does not reach the screen.
    /// </summary>
    public string Value = "123abc";
    [ConfigRange(-ConfigLimits.Speed, ConfigLimits.Speed)] public float Speed = 1;
    public float Duration = 1;
    public ScreenText? TextReference;
    public Vector3 StartPosition;
    public float TotalTime;
    private Vector3 _dir = new(0, 1, 0);

    public override void ResetToDefaults()
    {
        Value = "123abc";
        Speed = 1;
        Duration = 1;
    }

    protected override void OnStart()
    {
        _dir *= Speed;
        // Started before the ScreenText check, so an object lacking one is still despawned after
        // Duration.
        StartRoutine(Life());
        TextReference = GetComponent<ScreenText>();
        if (TextReference is null)
        {
            Log.Error("The Floating Text Prefab has no screen text component! Add a screen-space text (not a UI text) to the prefab.", SceneObject);
            return;
        }
        TextReference.Text = Value;
    }

    protected override void OnUpdate()
    {
        TotalTime += Engine.Time.DeltaTime;
        var camera = Camera.Main(Engine);
        if (camera is null) return;
        // The drift is added after projection, in viewport units, so camera distance does not
        // change how far the text rises.
        Transform.Position = camera.WorldToViewportPoint(StartPosition + Vector3.UnitY) + _dir * TotalTime * Speed;
    }

    private IEnumerator Life()
    {
        yield return Wait.Seconds(Duration);
        StaticUtil.DeSpawn(SceneObject);
    }
}
