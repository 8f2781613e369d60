namespace Orin.Engine;

/// <summary>What one camera sees: its renderers' triangles, by render queue, sorting layer, order, then far to near.</summary>
public static class SceneDrawList
{
    private static readonly List<(Renderer Renderer, float Distance, int Index)> visible = [];

    public static void Build(Camera camera, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        visible.Clear();
        Vector3 eye = camera.node.position, forward = camera.node.forward;
        IReadOnlyList<Renderer> all = Renderer.Enabled;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if (!r.isActiveAndEnabled || !camera.DrawsLayer(r.sceneObject.layer))
                continue;
            visible.Add((r, Vector3.Dot(r.node.position - eye, forward), i));
        }
        visible.Sort(static (a, b) =>
        {
            int c = a.Renderer.DrawMaterial.renderQueue.CompareTo(b.Renderer.DrawMaterial.renderQueue);
            if (c == 0)
                c = a.Renderer.sortingLayerID.CompareTo(b.Renderer.sortingLayerID);
            if (c == 0)
                c = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
            if (c == 0)
                c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        foreach (var (r, _, _) in visible)
        {
            list.SetMaterial(r.DrawMaterial, r.Block, r);
            r.Emit(list, camera);
        }
        list.SetMaterial(null, null, null);
    }
}
