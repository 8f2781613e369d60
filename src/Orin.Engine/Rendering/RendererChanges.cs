namespace Orin.Engine;

/// <summary>The renderers whose keys or looks were set since each camera last built its list (a sprite,
/// a colour, a flip, an order, a material, a block), so a kept list redraws only those. A renderer is
/// noted once between two reads. The log is bounded: once it holds as many entries as there are
/// renderers it starts again, and a camera that had not read it all builds its list afresh.</summary>
internal static class RendererChanges
{
    private const int MinimumCapacity = 1024;

    private static readonly List<Renderer> log = [];

    // The sequence number of log[0], and a number bumped by every read (a renderer noted since the
    // last read is in the log already).
    private static long first;
    private static int reads;

    /// <summary>The sequence number the next noted renderer gets.</summary>
    internal static long End => first + log.Count;

    internal static void Note(Renderer r)
    {
        if (r.changeNoted == reads)
            return;
        r.changeNoted = reads;
        if (log.Count >= Math.Max(MinimumCapacity, Renderer.Enabled.Count))
        {
            first += log.Count;
            log.Clear();
        }
        log.Add(r);
    }

    /// <summary>The renderers noted from <paramref name="position"/> on, which then moves to the end;
    /// false when some of them are no longer in the log.</summary>
    internal static bool Read(ref long position, out ReadOnlySpan<Renderer> noted)
    {
        reads++;
        if (position < first)
        {
            position = End;
            noted = default;
            return false;
        }
        noted = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(log)[(int)(position - first)..];
        position = End;
        return true;
    }

    /// <summary>Moves <paramref name="position"/> to the end without reading: for a build that read every renderer.</summary>
    internal static void Skip(ref long position)
    {
        reads++;
        position = End;
    }

    internal static void Reset()
    {
        first += log.Count;
        log.Clear();
        reads++;
    }
}
