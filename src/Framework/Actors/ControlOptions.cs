namespace Varnel;

/// <summary>
/// The player's control choices for every player controller of an engine (one per engine, as a service). A
/// controller takes them when it starts; whoever changes them while controllers run hands them on with
/// <see cref="ApplyTo"/>.
/// </summary>
public sealed class ControlOptions
{
    public AimMode Aim { get; set; }

    /// <summary>Whether a player walking at a wall beside an open doorway is slid into it.</summary>
    public bool DoorAssist { get; set; } = true;

    public static ControlOptions For(Platform.SceneGraph.Engine engine)
    {
        if (engine.GetService<ControlOptions>() is { } existing) return existing;
        var options = new ControlOptions();
        engine.SetService(options);
        return options;
    }

    /// <summary>Sets the aim mode and the door assist of every aiming controller in the engine.</summary>
    public void ApplyTo(Platform.SceneGraph.Engine engine)
    {
        foreach (var c in engine.AllComponents)
        {
            if (c is not AimingPlayerController controller || !controller.IsAlive) continue;
            controller.Mode = Aim;
            controller.DoorAssist = DoorAssist;
        }
    }
}
