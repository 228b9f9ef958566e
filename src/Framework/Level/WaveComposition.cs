using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// A wave as the spawners read it: each enemy template with its number of copies, in the order listed. Building it
/// stops at the first entry without a count or at a template listed twice, and says so.
/// </summary>
internal static class WaveComposition
{
    public static void Build(List<SceneObject?> prefabs, List<int> counts, List<KeyValuePair<SceneObject?, int>> into, Component owner)
    {
        into.Clear();
        for (int i = 0; i < prefabs.Count; i++)
        {
            var template = prefabs[i];
            if (i >= counts.Count)
            {
                owner.Engine.Log.Error($"{owner.GetType().Name}: Enemy Prefabs entry {i} has no Enemy Counts entry; the wave stops before it.", owner.SceneObject);
                return;
            }
            foreach (var entry in into)
            {
                if (entry.Key != template) continue;
                owner.Engine.Log.Error($"{owner.GetType().Name}: Enemy Prefabs entry {i} lists '{template?.Name}' a second time; the wave stops before it.", owner.SceneObject);
                return;
            }
            into.Add(new KeyValuePair<SceneObject?, int>(template, counts[i]));
        }
    }
}
