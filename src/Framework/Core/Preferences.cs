using Platform.SceneGraph;

namespace Varnel;

/// <summary>The framework's global switches, a settings resource loaded by the name "Preferences".</summary>
public sealed class Preferences
{
    public const string ResourceName = "Preferences";

    public float Difficulty;
    public bool WeaponPickupAutoSwitch;
    public bool UseRpgElements;
    public bool FriendlyFire;
    public string AssetVersion = "0.7.5";
    public bool PeacefulMode;
    public string[] DamageTypes = [];
    public bool UseFloatingText;

    /// <summary>Template of the floating combat text; it must carry a <see cref="FloatingText"/>.</summary>
    public SceneObject? TextPrefab;
}
