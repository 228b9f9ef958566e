using System.Reflection;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// What the game's physics layers mean, in one table: each constant is a layer number, and its name is what scene
/// data may write instead of the number.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>The player's reach: the hands that open chests and the pick-ups' reach volumes that meet them.</summary>
    public const int Reach = 8;

    public const int Enemies = 9;

    public const int Player = 10;

    /// <summary>Shots and pick-ups: they pass through one another and never block a line of sight.</summary>
    public const int Items = 11;

    /// <summary>The walls the camera raises round its view; only the player meets them.</summary>
    public const int CameraBounds = 12;

    /// <summary>Gives scene data the names above; safe to call more than once.</summary>
    public static void AddTo(ContentTypes types)
    {
        foreach (var field in typeof(Layers).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.IsLiteral && field.FieldType == typeof(int)) types.AddLayer(field.Name, (int)field.GetRawConstantValue()!);
        }
    }
}
