namespace Orin.Engine;

/// <summary>Static batching as scripts ask for it: the meshes under a root, or given objects, merged into one
/// (<see cref="StaticBatches.Combine"/>).</summary>
public static class StaticBatchingUtility
{
    /// <summary>Merges every mesh renderer under <paramref name="staticBatchRoot"/> (itself included).</summary>
    public static void Combine(SceneObject staticBatchRoot)
    {
        ArgumentNullException.ThrowIfNull(staticBatchRoot);
        var all = new List<SceneObject>();
        Collect(staticBatchRoot.node, all);
        StaticBatches.Combine(all, staticBatchRoot);
    }

    public static void Combine(SceneObject[] gos, SceneObject staticBatchRoot) => StaticBatches.Combine(gos, staticBatchRoot);

    private static void Collect(SceneNode n, List<SceneObject> into)
    {
        into.Add(n.sceneObject);
        for (int i = 0; i < n.childCount; i++)
            Collect(n.GetChild(i), into);
    }
}
