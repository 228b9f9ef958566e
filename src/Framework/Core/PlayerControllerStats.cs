/*
 * Holds tunable data with no logic: two speeds whose declared ranges start at zero, and parameter
 * names kept as strings so that an actor whose animator uses other names can be configured without
 * a code change.
 */
using Platform.SceneGraph;

namespace Varnel;

/// <summary>An actor's movement speeds and the names of its animator parameters.</summary>
[ConfigRecord]
public sealed class PlayerControllerStats
{
    [ConfigRange(0, ConfigLimits.AngularSpeed)] public float TurnSpeed = 5;
    [ConfigRange(0, ConfigLimits.Speed)] public float MoveSpeed = 5;
    public string AnimatorMoveSpeed = "MovementSpeed";
    public string AnimatorHorizontal = "horizontal";
    public string AnimatorVertical = "vertical";
    public string AnimatorDie = "die";
    public string AnimatorRevive = "revive";
    public string AnimatorReload = "isReloading";
    public string AnimatorSwap = "isSwapping";
    public string AnimatorWeaponType = "weaponType";
    public int AnimatorOverrideLayerId;
}
