using System.Runtime.InteropServices;

namespace Orin.Engine;

/// <summary>What one camera sees: its renderers' triangles, by render queue, sorting layer, order, then far to near.</summary>
public static class SceneDrawList
{
    private static readonly List<Renderer> visible = [];
    private static readonly List<int> due = [];
    private static readonly OrderComparer comparer = new();
    private static int serial;

    /// <summary>Lists built from the renderers rather than kept, for the tests and benches.</summary>
    internal static int builds;

    public static void Build(Camera camera, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(list);
        Vector3 eye = camera.node.position, forward = camera.node.forward;
        camera.BeginCulling();
        KeptDrawList kept = camera.keptDraw;
        if (SameSetting(kept, camera, list, eye, forward))
        {
            // cleared first: a renderer that throws while drawing leaves the list to be built again
            kept.valid = false;
            if (Patch(kept, camera, list, eye, forward))
            {
                kept.valid = true;
                return;
            }
        }
        BuildAll(kept, camera, list, eye, forward);
    }

    /// <summary>Whether the list still holds the camera's last build and nothing outside the renderers
    /// that the build read has changed: the set of drawing renderers, layers, texture sizes, the default
    /// material, and the camera's view, mask and place.</summary>
    private static bool SameSetting(KeptDrawList kept, Camera camera, DrawList list, in Vector3 eye, in Vector3 forward) =>
        kept.valid && ReferenceEquals(kept.list, list) && list.Stamp == kept.listStamp
        && list.VertexCount == kept.vertexCount && list.Batches.Count == kept.batchCount
        && Renderer.enabledVersion == kept.enabledVersion && SceneObject.layerChanges == kept.layerChanges
        && Texture2D.sizeChanges == kept.textureSizes && ReferenceEquals(Material.defaultMaterial, kept.defaultMaterial)
        && camera.cullVersion == kept.cullVersion && camera.cullingMask == kept.cullingMask
        && SameBits(eye, kept.eye) && SameBits(forward, kept.forward);

    private static bool SameBits(in Vector3 a, in Vector3 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in b)));

    /// <summary>Draws again the renderers that may draw differently: those drawn every frame, those whose
    /// node has a new world matrix or whose material changed, and those set since the last build; in place
    /// while each fits where it was, else the list from there on is laid out again in the kept order. False
    /// when the kept order no longer holds: the list is then built again.</summary>
    private static bool Patch(KeptDrawList kept, Camera camera, DrawList list, in Vector3 eye, in Vector3 forward)
    {
        Span<KeptDrawList.Entry> entries = kept.entries.AsSpan(0, kept.order.Count);
        bool materials = Material.changes != kept.materialChanges;
        due.Clear();
        ReadOnlySpan<SceneNode?> nodes = kept.nodes.AsSpan(0, entries.Length);
        Span<int> worlds = kept.worlds.AsSpan(0, entries.Length);
        for (int i = 0; i < nodes.Length; i++)
        {
            SceneNode? node = nodes[i];
            if (node is null)
                continue;
            if (!node.TryGetWorldVersion(out int world))
            {
                ClearDue(entries);
                return false;
            }
            if (world == worlds[i])
                continue;
            // A visible sprite that moved without coming nearer or going farther keeps its place, batch, texture
            // coordinates and colours (what else changed on it is noted and drawn again below): only its corners
            // are written. Else it is drawn again, its keys taken while the node is at hand.
            ref KeptDrawList.Entry e = ref entries[i];
            if (e.Count == 4 && kept.order[i] is SpriteRenderer sprite
                && Vector3.Dot(node.KeptPosition - eye, forward) == e.Distance && sprite.MoveInPlace(list.Rewritable(e.First, 4), camera))
            {
                worlds[i] = world;
                continue;
            }
            MarkDue(entries, i);
            Keys(ref e, kept.order[i], eye, forward);
        }
        int keyed = due.Count;
        if (materials)
        {
            for (int i = 0; i < entries.Length; i++)
            {
                if (entries[i].Material.drawVersion != entries[i].MaterialVersion)
                    MarkDue(entries, i);
            }
        }
        foreach (int i in kept.always)
            MarkDue(entries, i);
        if (!RendererChanges.Read(ref kept.changesRead, out ReadOnlySpan<Renderer> noted))
        {
            ClearDue(entries);
            return false;
        }
        if (noted.Length > 0)
        {
            if (!kept.placesMade)
            {
                kept.places.Clear();
                for (int i = 0; i < kept.order.Count; i++)
                    kept.places[kept.order[i]] = i;
                kept.placesMade = true;
            }
            foreach (Renderer r in noted)
            {
                if (kept.places.TryGetValue(r, out int i))
                    MarkDue(entries, i);
            }
        }
        kept.materialChanges = Material.changes;
        if (due.Count == 0)
            return true;
        // every key first, so each place is checked against its neighbours' new keys
        for (int k = keyed; k < due.Count; k++)
            Keys(ref entries[due[k]], kept.order[due[k]], eye, forward);
        foreach (int i in due)
        {
            if ((i > 0 && Order(entries[i - 1], entries[i]) > 0) || (i + 1 < entries.Length && Order(entries[i], entries[i + 1]) > 0))
            {
                ClearDue(entries);
                return false;
            }
        }
        // in place while each fits where it was; from the first that does not (it came into or went out of
        // view, or into another batch) the rest of the list is laid out again in the same order
        SortDue();
        for (int k = 0; k < due.Count; k++)
        {
            int i = due[k];
            Renderer r = kept.order[i];
            ref KeptDrawList.Entry e = ref entries[i];
            list.BeginPatch(e.First, e.Count);
            list.SetMaterial(e.Material, r.Block, r);
            r.Emit(list, camera);
            list.SetMaterial(null, null, null);
            if (!list.EndPatch())
            {
                Relay(kept, camera, list, i);
                break;
            }
            Drawn(kept, i);
        }
        ClearDue(entries);
        return true;
    }

    /// <summary>Lays the list out again from entry <paramref name="from"/> on, in the kept order: the entries
    /// due there are drawn again, the others' vertices copied; the list is then what a build in that order
    /// gives.</summary>
    private static void Relay(KeptDrawList kept, Camera camera, DrawList list, int from)
    {
        Span<KeptDrawList.Entry> entries = kept.entries.AsSpan(0, kept.order.Count);
        list.BeginRelay(entries[from].First);
        for (int i = from; i < entries.Length; i++)
        {
            Renderer r = kept.order[i];
            ref KeptDrawList.Entry e = ref entries[i];
            int first = list.VertexCount;
            list.SetMaterial(e.Material, r.Block, r);
            if (e.Due)
                r.Emit(list, camera);
            else
                list.AddKept(e.First, e.Count);
            (e.First, e.Count) = (first, list.VertexCount - first);
            if (e.Due)
                Drawn(kept, i);
        }
        list.SetMaterial(null, null, null);
        (kept.listStamp, kept.vertexCount, kept.batchCount) = (list.Stamp, list.VertexCount, list.Batches.Count);
    }

    private static void Keys(ref KeptDrawList.Entry e, Renderer r, in Vector3 eye, in Vector3 forward)
    {
        e.Material = r.DrawMaterial;
        e.Queue = e.Material.renderQueue;
        e.Layer = r.sortingLayerID;
        e.Order = r.sortingOrder;
        e.Distance = Vector3.Dot(r.node.KeptPosition - eye, forward);
    }

    // what a drawn entry was drawn from
    private static void Drawn(KeptDrawList kept, int i)
    {
        ref KeptDrawList.Entry e = ref kept.entries[i];
        e.MaterialVersion = e.Material.drawVersion;
        if (kept.nodes[i] is { } node)
            _ = node.TryGetWorldVersion(out kept.worlds[i]);
    }

    // The passes add in ascending order; only the entries drawn every frame and the noted ones may not.
    private static void SortDue()
    {
        for (int k = 1; k < due.Count; k++)
        {
            if (due[k] < due[k - 1])
            {
                due.Sort();
                return;
            }
        }
    }

    private static void ClearDue(Span<KeptDrawList.Entry> entries)
    {
        foreach (int i in due)
            entries[i].Due = false;
        due.Clear();
    }

    private static void MarkDue(Span<KeptDrawList.Entry> entries, int i)
    {
        if (entries[i].Due)
            return;
        entries[i].Due = true;
        due.Add(i);
    }

    private static void BuildAll(KeptDrawList kept, Camera camera, DrawList list, in Vector3 eye, in Vector3 forward)
    {
        builds++;
        kept.Forget();
        list.Clear();
        visible.Clear();
        int stamp = ++serial;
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
        List<Renderer> order = kept.order;
        if (kept.entries.Length < visible.Count)
        {
            int size = Math.Max(visible.Count, kept.entries.Length * 2);
            (kept.entries, kept.nodes, kept.worlds) = (new KeptDrawList.Entry[size], new SceneNode?[size], new int[size]);
        }
        // The kept order is drawn while it is checked; the first place it no longer holds starts the
        // list again from a sorted order, so a still scene walks its renderers once here.
        if (!EmitInKeptOrder(kept, stamp, list, camera))
        {
            list.Clear();
            kept.always.Clear();
            order.Clear();
            order.AddRange(visible);
            order.Sort(comparer);
            for (int i = 0; i < order.Count; i++)
                EmitAt(kept, i, order[i], list, camera);
        }
        list.SetMaterial(null, null, null);
        kept.list = list;
        (kept.listStamp, kept.vertexCount, kept.batchCount) = (list.Stamp, list.VertexCount, list.Batches.Count);
        (kept.enabledVersion, kept.layerChanges, kept.materialChanges, kept.textureSizes) =
            (Renderer.enabledVersion, SceneObject.layerChanges, Material.changes, Texture2D.sizeChanges);
        (kept.cullVersion, kept.cullingMask, kept.defaultMaterial, kept.eye, kept.forward) =
            (camera.cullVersion, camera.cullingMask, Material.defaultMaterial, eye, forward);
        RendererChanges.Skip(ref kept.changesRead);
        kept.valid = true;
    }

    private static bool EmitInKeptOrder(KeptDrawList kept, int stamp, DrawList list, Camera camera)
    {
        List<Renderer> order = kept.order;
        if (order.Count != visible.Count)
            return false;
        Renderer? previous = null;
        for (int i = 0; i < order.Count; i++)
        {
            Renderer r = order[i];
            if (r.drawStamp != stamp || (previous is not null && OrderComparer.Order(previous, r) > 0))
                return false;
            EmitAt(kept, i, r, list, camera);
            previous = r;
        }
        return true;
    }

    private static void EmitAt(KeptDrawList kept, int i, Renderer r, DrawList list, Camera camera)
    {
        int first = list.VertexCount;
        Material m = r.DrawMaterial;
        list.SetMaterial(m, r.Block, r);
        r.Emit(list, camera);
        int world = 0;
        bool always = !r.KeepsEmit || !r.node.TryGetWorldVersion(out world);
        kept.nodes[i] = always ? null : r.node;
        kept.worlds[i] = world;
        kept.entries[i] = new KeptDrawList.Entry
        {
            Material = m,
            MaterialVersion = m.drawVersion,
            First = first,
            Count = list.VertexCount - first,
            Queue = r.drawQueue,
            Layer = r.sortingLayerID,
            Order = r.sortingOrder,
            Index = r.drawIndex,
            Distance = r.drawDistance,
        };
        if (always)
            kept.always.Add(i);
    }

    private static int Order(in KeptDrawList.Entry a, in KeptDrawList.Entry b) =>
        Order(a.Queue, a.Layer, a.Order, a.Distance, a.Index, b.Queue, b.Layer, b.Order, b.Distance, b.Index);

    // the one draw order, for kept entries and for renderers alike: queue, sorting layer, sorting order,
    // farther first, then place in the enabled list
    private static int Order(int queueA, int layerA, int orderA, float distanceA, int indexA,
        int queueB, int layerB, int orderB, float distanceB, int indexB)
    {
        int c = queueA.CompareTo(queueB);
        if (c == 0)
            c = layerA.CompareTo(layerB);
        if (c == 0)
            c = orderA.CompareTo(orderB);
        if (c == 0)
            c = distanceB.CompareTo(distanceA);
        return c != 0 ? c : indexA.CompareTo(indexB);
    }

    private sealed class OrderComparer : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b) => Order(a!, b!);

        public static int Order(Renderer a, Renderer b) =>
            SceneDrawList.Order(a.drawQueue, a.sortingLayerID, a.sortingOrder, a.drawDistance, a.drawIndex,
                b.drawQueue, b.sortingLayerID, b.sortingOrder, b.drawDistance, b.drawIndex);
    }
}
