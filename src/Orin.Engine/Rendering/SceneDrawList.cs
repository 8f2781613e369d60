namespace Orin.Engine;

/// <summary>What one camera sees: its renderers' triangles, by render queue, sorting layer, order, then far to near.</summary>
public static class SceneDrawList
{
    private static readonly List<Renderer> visible = [];
    private static readonly OrderComparer comparer = new();
    private static int serial;

    public static void Build(Camera camera, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        visible.Clear();
        int stamp = ++serial;
        Vector3 eye = camera.node.position, forward = camera.node.forward;
        IReadOnlyList<Renderer> all = Renderer.Enabled;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if (!r.isActiveAndEnabled || !camera.DrawsLayer(r.sceneObject.layer))
                continue;
            r.drawStamp = stamp;
            r.drawIndex = i;
            r.drawQueue = r.DrawMaterial.renderQueue;
            r.drawDistance = Vector3.Dot(r.node.KeptPosition - eye, forward);
            visible.Add(r);
        }
        // The order is kept from the camera's last frame while the same renderers are seen and their
        // keys still hold it; the keys make a total order, so keeping and sorting give the same list.
        List<Renderer> order = camera.drawOrder;
        camera.BeginCulling();
        // The kept order is drawn while it is checked; the first place it no longer holds starts the
        // list again from a sorted order, so a still scene walks its renderers once here.
        if (!EmitInKeptOrder(order, stamp, list, camera))
        {
            list.Clear();
            order.Clear();
            order.AddRange(visible);
            order.Sort(comparer);
            foreach (Renderer r in order)
            {
                list.SetMaterial(r.DrawMaterial, r.Block, r);
                r.Emit(list, camera);
            }
        }
        list.SetMaterial(null, null, null);
    }

    private static bool EmitInKeptOrder(List<Renderer> order, int stamp, DrawList list, Camera camera)
    {
        if (order.Count != visible.Count)
            return false;
        Renderer? previous = null;
        foreach (Renderer r in order)
        {
            if (r.drawStamp != stamp || (previous is not null && OrderComparer.Order(previous, r) > 0))
                return false;
            list.SetMaterial(r.DrawMaterial, r.Block, r);
            r.Emit(list, camera);
            previous = r;
        }
        return true;
    }

    private sealed class OrderComparer : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b) => Order(a!, b!);

        public static int Order(Renderer a, Renderer b)
        {
            int c = a.drawQueue.CompareTo(b.drawQueue);
            if (c == 0)
                c = a.sortingLayerID.CompareTo(b.sortingLayerID);
            if (c == 0)
                c = a.sortingOrder.CompareTo(b.sortingOrder);
            if (c == 0)
                c = b.drawDistance.CompareTo(a.drawDistance);
            return c != 0 ? c : a.drawIndex.CompareTo(b.drawIndex);
        }
    }
}
