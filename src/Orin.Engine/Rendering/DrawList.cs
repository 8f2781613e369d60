namespace Orin.Engine;

/// <summary>Quads and triangles to draw in order, grouped into batches by kind, texture and clip.</summary>
public sealed class DrawList
{
    private DrawVertex[] vertices = new DrawVertex[1024];
    private readonly List<DrawBatch> batches = [];
    private int count;
    private Material? material;
    private MaterialPropertyBlock? properties;
    private Renderer? source;

    // The vertices written since the consumer last took them (all after a clear).
    private int changedFrom, changedTo = int.MaxValue;

    // A rewrite of vertices in place: the next ones go to [patchAt, patchEnd) and must fall in the same
    // batches, with the same keys, as the ones they replace.
    private bool patching, patchFailed;
    private int patchAt, patchEnd, patchBatch;
    private DrawVertex[] discarded = new DrawVertex[64];

    // A new layout from a place on: the vertices and batches that lay from there, kept aside to copy from.
    private DrawVertex[] relayed = [];
    private readonly List<DrawBatch> relayedBatches = [];
    private int relayedFrom, relayedCursor;

    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, count);
    public IReadOnlyList<DrawBatch> Batches => batches;
    public int VertexCount => count;

    /// <summary>Changes whenever the list is cleared or added to, so whoever built it knows that it still
    /// holds what they built (rewrites in place keep it).</summary>
    internal int Stamp { get; private set; }

    public void Clear()
    {
        count = 0;
        batches.Clear();
        SetMaterial(null, null, null);
        (changedFrom, changedTo) = (0, int.MaxValue);
        patching = false;
        Stamp++;
    }

    /// <summary>The material (none: the canvas material), property block and renderer of what is added next.</summary>
    public void SetMaterial(Material? material, MaterialPropertyBlock? properties, Renderer? source)
    {
        this.material = material;
        this.properties = properties;
        this.source = source;
    }

    /// <summary>A quad over corners given counter-clockwise from the bottom left.</summary>
    public void AddQuad(Texture? texture, Rect? clip, in DrawVertex bl, in DrawVertex br, in DrawVertex tr, in DrawVertex tl)
    {
        Span<DrawVertex> v = Reserve(texture, clip, 4, quads: true);
        v[0] = bl;
        v[1] = br;
        v[2] = tr;
        v[3] = tl;
    }

    public void AddTriangle(Texture? texture, Rect? clip, in DrawVertex a, in DrawVertex b, in DrawVertex c)
    {
        Span<DrawVertex> v = Reserve(texture, clip, 3, quads: false);
        v[0] = a;
        v[1] = b;
        v[2] = c;
    }

    /// <summary>The range of vertices written since the last call (empty when From ≥ To), for a consumer
    /// that keeps a copy; after a clear it covers the whole list.</summary>
    internal (int From, int To) TakeChanges()
    {
        (int from, int to) = (changedFrom, Math.Min(changedTo, count));
        (changedFrom, changedTo) = (int.MaxValue, 0);
        return (from, to);
    }

    /// <summary>Vertices [first, first + n) to be changed in place by their renderer, keeping their batch.</summary>
    internal Span<DrawVertex> Rewritable(int first, int n)
    {
        Changed(first, first + n);
        return vertices.AsSpan(first, n);
    }

    /// <summary>Starts rewriting vertices [first, first + n) in place: what is added next replaces them.</summary>
    internal void BeginPatch(int first, int n)
    {
        (patching, patchFailed, patchAt, patchEnd) = (true, false, first, first + n);
        patchBatch = BatchAt(first);
    }

    /// <summary>Whether the rewrite filled its vertices exactly, in the batches and with the keys of the
    /// vertices it replaced: the list is then what adding everything again would have made. When not,
    /// the list is to be built again.</summary>
    internal bool EndPatch()
    {
        patching = false;
        return !patchFailed && patchAt == patchEnd;
    }

    /// <summary>Lays the list out again from vertex <paramref name="at"/> on, keeping what lies before it: what is
    /// added next follows it, as if the list had been built up to there, and <see cref="AddKept"/> copies the
    /// vertices that lay from there on. <paramref name="at"/> is where one renderer's vertices began.</summary>
    internal void BeginRelay(int at)
    {
        patching = false;
        int tail = count - at;
        if (relayed.Length < tail)
            relayed = new DrawVertex[Math.Max(tail, relayed.Length * 2)];
        vertices.AsSpan(at, tail).CopyTo(relayed);
        relayedBatches.Clear();
        relayedFrom = at;
        relayedCursor = 0;
        int b = batches.Count == 0 ? 0 : BatchAt(at);
        if (b < batches.Count && batches[b].FirstVertex + batches[b].VertexCount <= at)
            b++;
        for (int i = b; i < batches.Count; i++)
            relayedBatches.Add(batches[i]);
        batches.RemoveRange(b, batches.Count - b);
        // the batch that holds the place keeps its vertices before it, as a build that stopped there would
        if (relayedBatches.Count > 0 && relayedBatches[0].FirstVertex < at)
            batches.Add(relayedBatches[0] with { VertexCount = at - relayedBatches[0].FirstVertex });
        count = at;
        Stamp++;
    }

    /// <summary>During a relay: adds again the <paramref name="n"/> vertices that lay at <paramref name="first"/>
    /// (at or after the relay's place), with the texture, clip and kind of the batches that held them and the
    /// material, block and renderer set now.</summary>
    internal void AddKept(int first, int n)
    {
        while (n > 0)
        {
            while (relayedCursor < relayedBatches.Count - 1 && first >= relayedBatches[relayedCursor].FirstVertex + relayedBatches[relayedCursor].VertexCount)
                relayedCursor++;
            DrawBatch b = relayedBatches[relayedCursor];
            int run = Math.Min(n, b.FirstVertex + b.VertexCount - first);
            relayed.AsSpan(first - relayedFrom, run).CopyTo(Reserve(b.Texture, b.Clip, run, b.Quads));
            first += run;
            n -= run;
        }
    }

    private Span<DrawVertex> Reserve(Texture? texture, Rect? clip, int n, bool quads)
    {
        if (patching)
            return Rewrite(texture, clip, n, quads);
        if (count + n > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, count + n));
        Stamp++;
        Changed(count, count + n);
        // A block or a lit material makes a batch of its own: its uniforms and lights are its renderer's.
        if (batches.Count > 0)
        {
            ref DrawBatch last = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batches)[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Clip == clip && last.Quads == quads
                && ReferenceEquals(last.Material, material) && properties is null && last.Properties is null
                && (ReferenceEquals(last.Source, source) || !Lights.IsLit(material)))
            {
                last = last with { VertexCount = last.VertexCount + n };
                return Take(n);
            }
        }
        batches.Add(new DrawBatch(texture, count, n, clip, quads, material, properties, source));
        return Take(n);
    }

    // Vertices in place of kept ones. Each run of n added at once lies within one batch whose keys are
    // the run's: then the batches before, this one and those after join exactly as they did, because
    // whether a run joins the batch before depends only on those keys and that batch's.
    private Span<DrawVertex> Rewrite(Texture? texture, Rect? clip, int n, bool quads)
    {
        int at = patchAt;
        patchAt += n;
        if (!patchFailed)
        {
            ReadOnlySpan<DrawBatch> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batches);
            while (patchBatch < all.Length && at >= all[patchBatch].FirstVertex + all[patchBatch].VertexCount)
                patchBatch++;
            if (patchAt > patchEnd || patchBatch >= all.Length)
            {
                patchFailed = true;
            }
            else
            {
                ref readonly DrawBatch b = ref all[patchBatch];
                patchFailed = patchAt > b.FirstVertex + b.VertexCount || !ReferenceEquals(b.Texture, texture) || b.Clip != clip
                    || b.Quads != quads || !ReferenceEquals(b.Material, material) || !ReferenceEquals(b.Properties, properties)
                    || (!ReferenceEquals(b.Source, source) && (properties is not null || Lights.IsLit(material)));
            }
        }
        if (patchFailed)
        {
            if (discarded.Length < n)
                discarded = new DrawVertex[n];
            return discarded.AsSpan(0, n);
        }
        Changed(at, patchAt);
        return vertices.AsSpan(at, n);
    }

    private int BatchAt(int vertex)
    {
        int lo = 0, hi = batches.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (batches[mid].FirstVertex <= vertex)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private void Changed(int from, int to)
    {
        if (from < changedFrom)
            changedFrom = from;
        if (to > changedTo)
            changedTo = to;
    }

    private Span<DrawVertex> Take(int n)
    {
        Span<DrawVertex> span = vertices.AsSpan(count, n);
        count += n;
        return span;
    }
}
