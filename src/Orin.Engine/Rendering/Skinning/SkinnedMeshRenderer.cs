namespace Orin.Engine;

/// <summary>Draws a mesh bent by bones: scene nodes (so animation clips and the animator move them like any node).
/// A vertex lands at Σ weightₖ × (boneₖ.localToWorldMatrix × bindposeₖ) × vertex, in world space; a vertex without
/// weights, or a bone that is missing, follows the renderer's own node. Skinning runs on the CPU into buffers kept
/// between frames, and <see cref="bounds"/> follows the bent mesh.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Matrix4x4[] skin = [];
    private Bounds skinnedBounds;
    private int skinnedFrame = -1;
    private Mesh? skinnedMesh;

    public Mesh? sharedMesh;

    /// <summary>The nodes the mesh's bone indices name, in order.</summary>
    public SceneNode[] bones = [];

    /// <summary>The node the bones hang from (kept for documents and tools; skinning uses the bones themselves).</summary>
    public SceneNode? rootBone;

    public bool updateWhenOffscreen = true;

    /// <summary>How many bones move each vertex: the quality settings' count when Auto.</summary>
    public SkinQuality quality = SkinQuality.Auto;

    /// <summary>The bent mesh's world bounds as of the last skinning (skinned now when not yet this frame).</summary>
    public Bounds bounds
    {
        get
        {
            Skin();
            return skinnedBounds;
        }
    }

    internal override Vector3 LightingCentre => bounds.center;

    /// <summary>Bone i's matrix from mesh space to the world: bone.localToWorldMatrix × bindpose, or the node's own
    /// transform for a missing bone.</summary>
    internal void ComputeSkinMatrices(Span<Matrix4x4> into)
    {
        ReadOnlySpan<Matrix4x4> bind = sharedMesh is null ? [] : sharedMesh.BindposeSpan;
        Matrix4x4 own = node.localToWorldMatrix;
        for (int i = 0; i < into.Length; i++)
        {
            SceneNode? bone = i < bones.Length ? bones[i] : null;
            into[i] = bone is not null && bone.sceneObject && i < bind.Length ? bone.localToWorldMatrix * bind[i] : own;
        }
    }

    /// <summary>Writes the bent mesh, in this renderer's local space, into <paramref name="mesh"/>.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Skin(force: true);
        Mesh? source = sharedMesh;
        if (source is null)
        {
            mesh.Clear();
            return;
        }
        Matrix4x4 toLocal = node.worldToLocalMatrix;
        int n = source.vertexCount;
        var v = new Vector3[n];
        var nn = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            v[i] = toLocal.MultiplyPoint3x4(positions[i]);
            nn[i] = toLocal.MultiplyVector(normals[i]).normalized;
        }
        mesh.Clear();
        mesh.vertices = v;
        mesh.normals = nn;
        mesh.uv = source.uv;
        mesh.colors = source.colors;
        mesh.triangles = source.triangles;
    }

    private void Skin(bool force = false)
    {
        Mesh? mesh = sharedMesh;
        if (mesh is null)
        {
            skinnedBounds = new Bounds(node.position, Vector3.zero);
            return;
        }
        if (!force && skinnedFrame == Time.frameCount && ReferenceEquals(skinnedMesh, mesh))
            return;
        int n = mesh.vertexCount;
        if (positions.Length < n)
        {
            positions = new Vector3[n];
            normals = new Vector3[n];
        }
        int boneCount = Math.Max(bones.Length, mesh.BindposeSpan.Length);
        if (skin.Length < boneCount)
            skin = new Matrix4x4[boneCount];
        ComputeSkinMatrices(skin.AsSpan(0, boneCount));
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<Vector3> nrm = mesh.NormalSpan;
        ReadOnlySpan<BoneWeight> w = mesh.WeightSpan;
        Matrix4x4 own = node.localToWorldMatrix;
        int perVertex = quality == SkinQuality.Auto ? (int)QualitySettings.skinWeights : (int)quality;
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        for (int i = 0; i < n; i++)
        {
            Vector3 p, q;
            Vector3 normal = i < nrm.Length ? nrm[i] : Vector3.zero;
            if (i < w.Length)
            {
                BoneWeight b = perVertex >= 4 ? w[i] : w[i].Limited(perVertex);
                p = Point(b.boneIndex0, b.weight0, v[i]) + Point(b.boneIndex1, b.weight1, v[i]) + Point(b.boneIndex2, b.weight2, v[i]) + Point(b.boneIndex3, b.weight3, v[i]);
                q = Direction(b.boneIndex0, b.weight0, normal) + Direction(b.boneIndex1, b.weight1, normal) + Direction(b.boneIndex2, b.weight2, normal) + Direction(b.boneIndex3, b.weight3, normal);
            }
            else
            {
                p = own.MultiplyPoint3x4(v[i]);
                q = own.MultiplyVector(normal);
            }
            positions[i] = p;
            normals[i] = q.normalized;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        skinnedBounds = n == 0 ? new Bounds(node.position, Vector3.zero) : new Bounds((min + max) / 2f, max - min);
        skinnedFrame = Time.frameCount;
        skinnedMesh = mesh;

        Vector3 Point(int bone, float weight, Vector3 at) =>
            weight == 0f ? Vector3.zero : ((uint)bone < (uint)boneCount ? skin[bone] : own).MultiplyPoint3x4(at) * weight;

        Vector3 Direction(int bone, float weight, Vector3 d) =>
            weight == 0f ? Vector3.zero : ((uint)bone < (uint)boneCount ? skin[bone] : own).MultiplyVector(d) * weight;
    }

    internal override void Emit(DrawList list, Camera camera)
    {
        Mesh? mesh = sharedMesh;
        if (mesh is null)
            return;
        Skin(force: true);
        ReadOnlySpan<int> t = mesh.TriangleSpan;
        Vector2[] uv = mesh.uv;
        Color[] colors = mesh.colors;
        Color tint = effectiveColor;
        Texture? texture = EffectiveTexture(null);
        for (int i = 0; i + 2 < t.Length; i += 3)
            list.AddTriangle(texture, null, Vertex(t[i]), Vertex(t[i + 1]), Vertex(t[i + 2]));

        DrawVertex Vertex(int i) =>
            new(positions[i], i < uv.Length ? uv[i] : Vector2.zero, (i < colors.Length ? colors[i] : Color.white) * tint, normals[i]);
    }
}
