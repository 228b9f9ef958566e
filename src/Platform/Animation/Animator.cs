/*
 * Keeps animation state in tables that callers write and read by name, layer index or bone. Each
 * parameter type has its own table, so one name can hold a float and a bool at once, and names
 * match by case. HumanoidRig fills the bone map, and HumanoidFigure looks up the hips there to
 * tell whether a rig exists.
 */
using Platform.SceneGraph;

namespace Platform.Animation;

/// <summary>
/// Animation parameters by name (float, bool, int, trigger), layer weights and the humanoid bone map of the rig
/// on its object.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<HumanBone, Transform> _bones = [];
    private readonly List<float> _layerWeights = [1f];

    /// <summary>
    /// A name never set reads as 0, with no error for a misspelt one.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _ints[name] = value;

    /// <summary>
    /// Setting a trigger twice before it is reset counts once.
    /// </summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public int LayerCount => _layerWeights.Count;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layerWeights.Count ? _layerWeights[layer] : 0f;

    /// <summary>
    /// Grows the list up to the layer with zero weights: from the initial single layer, setting
    /// layer 3 to 0.5 gives 1, 0, 0, 0.5. Negative layers are ignored.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0) return;
        while (_layerWeights.Count <= layer) _layerWeights.Add(0f);
        _layerWeights[layer] = weight;
    }

    /// <summary>
    /// A bone whose object is no longer alive reads as null, like one never registered.
    /// </summary>
    public Transform? GetBoneTransform(HumanBone bone) => _bones.TryGetValue(bone, out var t) && t.SceneObject.IsAlive ? t : null;

    public void SetBone(HumanBone bone, Transform transform) => _bones[bone] = transform;
}
