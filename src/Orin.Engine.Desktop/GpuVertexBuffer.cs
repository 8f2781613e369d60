using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>One draw list's vertices on the GPU, laid out as <see cref="DrawVertex"/> (position, texture
/// coordinate, colour, normal) in the window library's attribute slots. A managed copy of what the buffer
/// holds lets each frame send only the ranges that changed, so a still scene sends nothing. Quads are
/// drawn through a shared index buffer of the library's own triangle order (0 1 2, 0 2 3).</summary>
internal sealed unsafe class GpuVertexBuffer : IDisposable
{
    /// <summary>16-bit indices reach this many vertices from where the attributes point.</summary>
    public const int IndexedVertices = 65536;

    // Vertices compared as one block, and the unchanged run below which two changed ranges go up as one.
    private const int Block = 64;
    private const int MergeGap = 256;

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColorSlot = 3;
    private static readonly int PositionAt = (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.position));
    private static readonly int TexCoordAt = (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.uv));
    private static readonly int ColorAt = (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.color));
    private static readonly int NormalAt = (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.normal));

    private readonly uint indices;
    private uint vao, vbo;
    private int capacity;
    private DrawVertex[] held = [];
    private int heldCount;
    private int basis = -1;

    /// <param name="quadIndices">The shared quad index buffer (<see cref="LoadQuadIndices"/>).</param>
    public GpuVertexBuffer(uint quadIndices)
    {
        indices = quadIndices;
    }

    /// <summary>Vertices sent to the GPU by the last <see cref="Sync"/>, for the benches and tests.</summary>
    public int LastSent { get; private set; }

    /// <summary>The index buffer every quad draw uses: two triangles per quad, 16-bit.</summary>
    public static uint LoadQuadIndices()
    {
        const int quads = IndexedVertices / 4;
        var data = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            data[i] = (ushort)v;
            data[i + 1] = (ushort)(v + 1);
            data[i + 2] = (ushort)(v + 2);
            data[i + 3] = (ushort)v;
            data[i + 4] = (ushort)(v + 2);
            data[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = data)
        {
            uint id = Rlgl.LoadVertexBufferElement(p, data.Length * sizeof(ushort), false);
            Rlgl.DisableVertexBufferElement();
            return id;
        }
    }

    /// <summary>Makes the GPU buffer hold the list's vertices, sending only what differs from what it held.
    /// Only the vertices the list says were written since the last sync are compared: the buffer keeps
    /// one list, so the rest are what it holds already.</summary>
    public void Sync(DrawList list)
    {
        (int from, int to) = list.TakeChanges();
        Sync(list.Vertices, from, to);
    }

    /// <summary>Makes the GPU buffer hold <paramref name="vertices"/>, sending only what differs from what it
    /// held; vertices outside [from, to) that it holds already are taken to be unchanged.</summary>
    public void Sync(ReadOnlySpan<DrawVertex> vertices, int from = 0, int to = int.MaxValue)
    {
        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            Rlgl.EnableVertexBufferElement(indices);
        }
        else
        {
            Rlgl.EnableVertexArray(vao);
        }
        int n = vertices.Length;
        if (n > capacity)
        {
            if (vbo != 0)
                Rlgl.UnloadVertexBuffer(vbo);
            capacity = Math.Max(n, Math.Max(1024, capacity * 2));
            vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(DrawVertex), true);
            held = new DrawVertex[capacity];
            heldCount = 0;
            basis = -1;
            Rlgl.EnableVertexAttribute(PositionSlot);
            Rlgl.EnableVertexAttribute(TexCoordSlot);
            Rlgl.EnableVertexAttribute(NormalSlot);
            Rlgl.EnableVertexAttribute(ColorSlot);
        }
        LastSent = 0;
        // what the buffer does not hold yet is always looked at
        int lo = Math.Max(0, from), hi = Math.Min(to, n);
        if (n > heldCount)
            (lo, hi) = (Math.Min(lo, heldCount), n);
        int start = -1, end = -1;
        for (int b = lo / Block * Block; b < hi; b += Block)
        {
            int len = Math.Min(Block, n - b);
            bool same = b + len <= heldCount
                && MemoryMarshal.AsBytes(vertices.Slice(b, len)).SequenceEqual(MemoryMarshal.AsBytes(held.AsSpan(b, len)));
            if (same)
                continue;
            if (start >= 0 && b - end > MergeGap)
            {
                Send(vertices, start, end);
                start = -1;
            }
            if (start < 0)
                start = b;
            end = b + len;
        }
        if (start >= 0)
            Send(vertices, start, end);
        heldCount = n;
    }

    /// <summary>Draws vertices [first, first + count) of the buffer: quads through the index buffer, else
    /// triangles, in order. The shader, textures and render state are the caller's.</summary>
    public void Draw(int first, int count, bool quads)
    {
        // bound again each time: a flush of the library's own batch unbinds it
        Rlgl.EnableVertexArray(vao);
        while (count > 0)
        {
            int n = quads ? Math.Min(count, IndexedVertices) : count;
            if (basis < 0 || first < basis || (quads && (first + n > basis + IndexedVertices || (first - basis) % 4 != 0)))
                Point(first);
            if (quads)
                Rlgl.DrawVertexArrayElements((first - basis) / 4 * 6, n / 4 * 6, null);
            else
                Rlgl.DrawVertexArray(first - basis, n);
            first += n;
            count -= n;
        }
    }

    /// <summary>Unbinds the vertex array so the library's own batch draws with its own.</summary>
    public static void Unbind()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (vbo != 0)
            Rlgl.UnloadVertexBuffer(vbo);
        if (vao != 0)
            Rlgl.UnloadVertexArray(vao);
        (vao, vbo, capacity, heldCount, basis) = (0, 0, 0, 0, -1);
        held = [];
    }

    private void Send(ReadOnlySpan<DrawVertex> vertices, int start, int end)
    {
        ReadOnlySpan<DrawVertex> part = vertices[start..end];
        fixed (DrawVertex* p = part)
            Rlgl.UpdateVertexBuffer(vbo, p, part.Length * sizeof(DrawVertex), start * sizeof(DrawVertex));
        part.CopyTo(held.AsSpan(start));
        LastSent += part.Length;
    }

    // Points the attributes at vertex `first`, so 16-bit indices count from there.
    private void Point(int first)
    {
        basis = first;
        int at = first * sizeof(DrawVertex);
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute(PositionSlot, 3, GlFloat, false, sizeof(DrawVertex), at + PositionAt);
        Rlgl.SetVertexAttribute(TexCoordSlot, 2, GlFloat, false, sizeof(DrawVertex), at + TexCoordAt);
        Rlgl.SetVertexAttribute(ColorSlot, 4, GlUnsignedByte, true, sizeof(DrawVertex), at + ColorAt);
        Rlgl.SetVertexAttribute(NormalSlot, 3, GlFloat, false, sizeof(DrawVertex), at + NormalAt);
    }
}
