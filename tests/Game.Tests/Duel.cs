using System.Globalization;
using System.Numerics;
using Varnel;

namespace Game.Tests;

/// <summary>
/// A scene of two on a floor: on the player's team at the origin, facing north under the player's controls, a
/// fighter holding one weapon; on the other, a sturdy foe that stands still and does nothing.
/// </summary>
internal sealed record Duel(string Weapon, Vector3 FoeAt)
{
    public string Armed { get; init; } = "Player";

    public string Foe { get; init; } = "Enemy";

    public int FoeLayer { get; init; } = Layers.Enemies;

    public float FoeMass { get; init; } = 1000;

    public bool UnlimitedAmmo { get; init; }

    /// <summary>The floor's width and depth.</summary>
    public float Floor { get; init; } = 30;

    /// <summary>More objects of the scene, each a JSON object; they come after the floor.</summary>
    public IReadOnlyList<string> Props { get; init; } = [];

    public string Json => $$"""
        {"objects": [
          {"name": "Floor", "transform": {"position": [0, -0.25, 0], "scale": [{{N(Floor)}}, 0.5, {{N(Floor)}}]}, "components": [{"type": "BoxCollider"}]},
          {{string.Concat(Props.Select(p => p + ","))}}
          {"name": "{{Armed}}", "layer": {{Layers.Player}}, "tag": "Flesh", "transform": {"position": [0, 0.05, 0]},
           "components": [
             {"type": "Rigidbody", "Mass": 70, "FreezeRotation": true},
             {"type": "CapsuleCollider", "Radius": 0.4, "Height": 1.8, "Center": [0, 0.9, 0]},
             {"type": "AimingPlayerController", "Mask": 1},
             {"type": "Subject", "Stats": {"Title": "{{Armed}}", "SubjectGroup": "Player", "TeamId": 0, "AnimatorHostObj": {"ref": "object:{{Armed}}/Model"} },
              {{(UnlimitedAmmo ? "\"UnlimitedAmmo\": true, " : "")}}"WeaponListEditor": [{"ref": "template:templates/weapons/{{Weapon}}.json"}]}],
           "children": [{"name": "Model", "components": [{"type": "HumanoidFigure"}]}]},
          {"name": "{{Foe}}", "layer": {{FoeLayer}}, "tag": "Flesh", "transform": {"position": [{{N(FoeAt.X)}}, {{N(FoeAt.Y)}}, {{N(FoeAt.Z)}}]},
           "components": [
             {"type": "Rigidbody", "Mass": {{N(FoeMass)}}, "FreezeRotation": true},
             {"type": "CapsuleCollider", "Radius": 0.4, "Height": 1.8, "Center": [0, 0.9, 0]},
             {"type": "Subject", "Stats": {"Title": "{{Foe}}", "SubjectGroup": "Other", "TeamId": 1, "UseKinetor": false, "UseWeaponIk": false,
              "Health": {"Base": 1000, "Actual": 1000, "Max": 1000} } }]}
        ]}
        """;

    private static string N(float value) => value.ToString(CultureInfo.InvariantCulture);
}
