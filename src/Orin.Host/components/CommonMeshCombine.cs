/*
 * Merges the meshes of child objects into one when Start calls Combine. Combine gathers the
 * children's filters and renderers, copies their main textures, has Pack place the copies in the
 * atlas, then builds vertices, coordinates, colours and triangles into one mesh on this object.
 * One index ties filter, renderer, texture and rectangle together, so these lists must keep the
 * same order. The checks that can refuse the work run before a child is deactivated, so a refusal
 * leaves the children active.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>When it starts, merges the meshes of its descendants into one mesh on its own object,
/// packs their main textures into one atlas with their texture coordinates remapped, and deactivates
/// the children, so the group draws with one material.</summary>
public sealed class CommonMeshCombine : ScriptComponent
{
    /// <summary>
    /// Pack divides by this size to get its rectangles, so the atlas passed to it must be a square
    /// of this size.
    /// </summary>
    public const int AtlasSize = 1024;
    public const int Padding = 10;

    /// <summary>Each texture's place in the atlas (0–1), in the children's order.</summary>
    public Rect[] packedRects { get; private set; } = [];

    public Texture2D? atlas { get; private set; }

    protected override void Start() => Combine();

    public void Combine()
    {
        SceneObject self = sceneObject;
        MeshFilter? ownFilter = GetComponent<MeshFilter>();
        MeshRenderer? ownRenderer = GetComponent<MeshRenderer>();
        // Both lists are taken before the missing components are added below, and leave out this
        // object's own, which receive the result.
        List<MeshFilter> filters = [.. self.GetComponentsInChildren<MeshFilter>().Where(f => !ReferenceEquals(f, ownFilter))];
        List<MeshRenderer> renderers = [.. self.GetComponentsInChildren<MeshRenderer>().Where(r => !ReferenceEquals(r, ownRenderer))];
        ownRenderer ??= self.AddComponent<MeshRenderer>();
        ownFilter ??= self.AddComponent<MeshFilter>();
        // The pairing of filter j with rectangle j holds only for one filter and one renderer per child.
        if (filters.Count == 0 || filters.Count != renderers.Count)
        {
            Log.Error($"CommonMeshCombine on '{name}': {filters.Count} mesh filters and {renderers.Count} mesh renderers below it; each child needs one of each, nothing is combined");
            return;
        }
        List<Texture2D> textures = [];
        foreach (MeshRenderer r in renderers)
        {
            if ((r.sharedMaterial?.mainTexture) is not Texture2D t)
            {
                Log.Error($"CommonMeshCombine on '{name}': the material of '{r.name}' has no readable main texture; nothing is combined");
                return;
            }
            Texture2D copy = new(t.width, t.height, TextureFormat.ARGB32, false) { name = t.name };
            copy.SetPixels32(t.GetPixels32());
            copy.Apply();
            textures.Add(copy);
        }
        // The first child's material is the model for the combined one; the others contribute only
        // their main textures.
        Material first = renderers[0].sharedMaterial!;
        Material material = new(first) { name = "combined" };
        atlas = new Texture2D(AtlasSize, AtlasSize) { name = "combined atlas" };
        atlas.SetPixels32(new Color32[AtlasSize * AtlasSize]);
        packedRects = Pack(atlas, textures);
        if (packedRects.Length == 0)
        {
            Log.Error($"CommonMeshCombine on '{name}': the textures do not fit in one {AtlasSize} × {AtlasSize} atlas; nothing is combined");
            return;
        }
        material.mainTexture = atlas;
        ownRenderer.sharedMaterial = material;

        List<Vector3> vertices = [];
        List<Vector2> uvs = [];
        List<Color> colors = [];
        List<int> triangles = [];
        // Into the object's own space, so the combined mesh draws where the children were wherever the object stands.
        Matrix4x4 toLocal = node.worldToLocalMatrix;
        for (int j = 0; j < filters.Count; j++)
        {
            MeshFilter f = filters[j];
            Mesh? mesh = f.sharedMesh;
            // A child without a mesh adds nothing and stays active; its rectangle remains, so j
            // still matches the later ones.
            if (mesh is null)
                continue;
            Rect r = packedRects[j];
            Matrix4x4 m = toLocal * f.node.localToWorldMatrix;
            int start = vertices.Count;
            Vector3[] v = mesh.vertices;
            Vector2[] uv = mesh.uv;
            Color[] c = mesh.colors;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(m.MultiplyPoint3x4(v[i]));
                Vector2 u = i < uv.Length ? uv[i] : Vector2.zero;
                // Scales the coordinate into the child's rectangle: with x 0.5 and width 0.25, a
                // u.x of 0.4 becomes 0.6. Only inputs from 0 to 1 stay inside it.
                uvs.Add(new Vector2(r.x + u.x * r.width, r.y + u.y * r.height));
                // White fills in for missing colours, so this list stays as long as the vertices.
                colors.Add(i < c.Length ? c[i] : Color.white);
            }
            // Indices count from the mesh's own first vertex, so they shift by the vertices
            // already added: after a mesh of 4, index 2 becomes 6.
            foreach (int t in mesh.triangles)
                triangles.Add(start + t);
            f.sceneObject.SetActive(false);
        }
        Mesh combined = new() { name = "combined" };
        combined.vertices = [.. vertices];
        combined.triangles = [.. triangles];
        combined.uv = [.. uvs];
        combined.colors = [.. colors];
        ownFilter.sharedMesh = combined;
    }

    /// <summary>Shelf packing, tallest first, <see cref="Padding"/> texels apart; none when they do not fit.</summary>
    internal static Rect[] Pack(Texture2D atlas, IReadOnlyList<Texture2D> textures)
    {
        int[] order = [.. Enumerable.Range(0, textures.Count).OrderByDescending(i => textures[i].height).ThenBy(i => i)];
        var rects = new Rect[textures.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            Texture2D t = textures[i];
            if (t.width > AtlasSize || t.height > AtlasSize)
                return [];
            // Starts a new shelf when the row is full: after a 600 by 300 texture x is 610, so one
            // 500 wide goes to x 0, y 310.
            if (x + t.width > AtlasSize)
            {
                x = 0;
                y += shelf + Padding;
                shelf = 0;
            }
            if (y + t.height > AtlasSize)
                return [];
            Color32[] src = t.GetPixels32();
            for (int py = 0; py < t.height; py++)
            {
                for (int px = 0; px < t.width; px++)
                    atlas.SetPixel(x + px, y + py, src[py * t.width + px]);
            }
            // Stored at the texture's original index, so the sort by height does not disturb the
            // caller's pairing.
            rects[i] = new Rect((float)x / AtlasSize, (float)y / AtlasSize, (float)t.width / AtlasSize, (float)t.height / AtlasSize);
            x += t.width + Padding;
            shelf = Math.Max(shelf, t.height);
        }
        atlas.Apply();
        return rects;
    }
}
