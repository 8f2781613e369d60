/*
 * Build walks the draw order once, filling the shared vertex, uv, colour and triangle lists in
 * step, then copies them into the mesh. Every call clears the lists, texture and skipped first, so
 * those two describe the latest Build only. The reported set outlives builds, which lets Skip
 * count each omission but log it once.
 */
namespace Orin.Engine;

/// <summary>Turns a posed skeleton into one mesh over one atlas texture: slots in draw order, each
/// attachment's corners or vertices through its bone, uvs into the atlas region named by the
/// attachment's path, colour skeleton × slot × attachment.</summary>
internal sealed class SkeletonMeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];
    /// <summary>
    /// Keys are path plus reason without the owner, so one builder logs a given problem once
    /// whatever owner is passed.
    /// </summary>
    private readonly HashSet<string> reported = [];

    /// <summary>
    /// Set by the first attachment whose region is found; null after a Build that found none.
    /// </summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Attachments left out because their region is missing or on another texture.</summary>
    public int skipped { get; private set; }

    public void Build(Skeleton skeleton, SpriteAtlas? atlas, float scale, float zSpacing, bool premultiply, Mesh mesh, string owner)
    {
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
        texture = null;
        skipped = 0;
        // Allocated outside the loop because stackalloc memory is released only when the method
        // returns.
        Span<Vector2> corners = stackalloc Vector2[4];
        float z = 0f;
        foreach (Slot slot in skeleton.drawOrder)
        {
            Attachment? att = slot.attachment;
            if (att is null)
                continue;
            // With a null atlas every attachment ends up in Skip.
            Sprite? region = atlas?.GetSprite(att.path);
            if (region is null)
            {
                Skip(owner, att, "has no region in the atlas");
                continue;
            }
            texture ??= region.texture;
            if (!ReferenceEquals(region.texture, texture))
            {
                Skip(owner, att, "lies on another texture than the skeleton's first; one skeleton draws from one atlas texture");
                continue;
            }
            Vector4 r = region.uv;
            Color c = skeleton.color * slot.color * att.color;
            // Scales rgb by the final alpha: red 1 at alpha 0.5 becomes 0.5.
            if (premultiply)
                c = new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
            Bone bone = slot.bone;
            // Indices are local to each attachment, so they are offset by the vertices already
            // present.
            int first = vertices.Count;
            switch (att)
            {
                case RegionAttachment ra:
                    ra.LocalCorners(corners);
                    for (int i = 0; i < 4; i++)
                        Add(bone.LocalToWorld(corners[i].x, corners[i].y), c);
                    uvs.Add(new Vector2(r.x, r.y));
                    uvs.Add(new Vector2(r.z, r.y));
                    uvs.Add(new Vector2(r.z, r.w));
                    uvs.Add(new Vector2(r.x, r.w));
                    // Two triangles share the diagonal from corner 0 to corner 2; with first = 4
                    // they are 4, 6, 5 and 4, 7, 6.
                    triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
                    break;
                case MeshAttachment ma:
                    // Mesh uvs are fractions of the region: u = 0.5 between r.x = 0.2 and r.z =
                    // 0.6 gives 0.4.
                    for (int i = 0; i < ma.vertexCount; i++)
                        uvs.Add(new Vector2(r.x + ma.uvs[2 * i] * (r.z - r.x), r.y + ma.uvs[2 * i + 1] * (r.w - r.y)));
                    if (ma.weights.Length == 0)
                    {
                        for (int i = 0; i < ma.vertexCount; i++)
                            Add(bone.LocalToWorld(ma.vertices[2 * i], ma.vertices[2 * i + 1]), c);
                    }
                    else
                    {
                        float[] w = ma.weights;
                        int k = 0;
                        for (int i = 0; i < ma.vertexCount; i++)
                        {
                            // Weights are packed per vertex as a bone count, then bone index, x, y
                            // and weight for each bone. Two bones take 1 + 2 × 4 = 9 floats, so k
                            // must advance exactly this way to reach the next vertex.
                            int n = (int)w[k++];
                            float wx = 0f, wy = 0f;
                            for (int j = 0; j < n; j++, k += 4)
                            {
                                // Each position is local to its own bone, so the slot's bone plays
                                // no part here.
                                Vector2 p = skeleton.boneArray[(int)w[k]].LocalToWorld(w[k + 1], w[k + 2]);
                                wx += p.x * w[k + 3];
                                wy += p.y * w[k + 3];
                            }
                            Add(new Vector2(wx, wy), c);
                        }
                    }
                    foreach (int t in ma.triangles)
                        triangles.Add(first + t);
                    break;
            }
            // Reached only by attachments that were not skipped, so empty and skipped slots leave
            // no gap in depth.
            z -= zSpacing;

            void Add(Vector2 p, Color color)
            {
                vertices.Add(new Vector3(p.x * scale, p.y * scale, z));
                colors.Add(color);
            }
        }
        mesh.Clear();
        // The spreads copy the lists, so the next Build can clear them without touching this mesh.
        mesh.vertices = [.. vertices];
        mesh.triangles = [.. triangles];
        mesh.uv = [.. uvs];
        mesh.colors = [.. colors];
    }

    private void Skip(string owner, Attachment att, string why)
    {
        skipped++;
        if (reported.Add(att.path + "\n" + why))
            Log.Error($"{owner}: attachment '{att.name}' (region '{att.path}') {why}; it is not drawn");
    }
}
