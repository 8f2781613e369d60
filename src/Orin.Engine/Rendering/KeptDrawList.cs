namespace Orin.Engine;

/// <summary>What a camera's last draw-list build saw: the renderers in draw order with their sort keys and
/// their vertices in the list, and every value outside the renderers that the build read. While those
/// values stay, the next build rewrites in place only the renderers that may draw differently.</summary>
internal sealed class KeptDrawList
{
    /// <summary>One renderer of <see cref="order"/>: where its vertices lie and what it was drawn from.</summary>
    internal struct Entry
    {
        public Material Material;
        public int MaterialVersion, First, Count, Queue, Layer, Order, Index;
        public float Distance;

        // found to be drawn again in the build under way
        public bool Due;
    }

    /// <summary>The renderers in draw order as last built.</summary>
    internal readonly List<Renderer> order = [];

    internal Entry[] entries = [];

    // The nodes of the kept sprites and their world versions; none for the entries drawn every frame
    // (not sprites, or on nodes that follow a layout). Kept apart from the entries so that a still
    // frame's pass over them reads as little as it can.
    internal SceneNode?[] nodes = [];
    internal int[] worlds = [];

    /// <summary>Indices of the entries drawn again every frame.</summary>
    internal readonly List<int> always = [];

    /// <summary>The place of each renderer in <see cref="order"/>, made when first needed after a build.</summary>
    internal readonly Dictionary<Renderer, int> places = [];
    internal bool placesMade;

    /// <summary>Whether the list below holds this camera's last build and the values after here are what it read.</summary>
    internal bool valid;
    internal DrawList? list;
    internal int listStamp, vertexCount, batchCount;
    internal int enabledVersion, layerChanges, materialChanges, textureSizes, cullVersion, cullingMask;
    internal Material? defaultMaterial;
    internal Vector3 eye, forward;
    internal long changesRead;

    internal void Forget()
    {
        valid = false;
        list = null;
        placesMade = false;
        places.Clear();
        always.Clear();
    }
}
