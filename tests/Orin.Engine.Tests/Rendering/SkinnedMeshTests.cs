/*
 * Poses a small rig and compares the skinned vertices, normals and bounds with numbers worked out
 * by hand. Arm builds the rig at rest; a test then turns the forearm, moves the root, plays a clip
 * or removes a bone, and reads the result through Baked, the bounds or a draw list. Baked vertices
 * are relative to the renderer's node, while bounds and draw list vertices are in world space,
 * which is why some tests add the node's position before comparing.
 */
namespace Orin.Engine.Tests;

/// <summary>Skinning against values worked out by hand: an arm of two bones, the forearm one unit up the upper arm.</summary>
public sealed class SkinnedMeshTests : EngineTest
{
    /// <summary>
    /// The rig must be at rest when this returns, because the bind poses are taken from the bones'
    /// current matrices. Callers bend it only afterwards.
    /// </summary>
    private static SkinnedMeshRenderer Arm(out SceneNode upper, out SceneNode fore)
    {
        var root = new SceneObject("arm");
        var upperArm = new SceneObject("Upper");
        upperArm.node.SetParent(root.node, false);
        var foreArm = new SceneObject("Fore");
        foreArm.node.SetParent(upperArm.node, false);
        foreArm.node.localPosition = new Vector3(0f, 1f, 0f);
        (upper, fore) = (upperArm.node, foreArm.node);
        // The elbow's weights are 1 and 1, not 0.5 and 0.5. They count as half each only because
        // skinning divides by their sum.
        var mesh = new Mesh
        {
            // at the shoulder, at the elbow (half and half), at the hand
            vertices = [new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 2f, 0f)],
            normals = [Vector3.right, Vector3.right, Vector3.right],
            triangles = [0, 1, 2],
            boneWeights = [new BoneWeight(0), new BoneWeight { boneIndex0 = 0, weight0 = 1f, boneIndex1 = 1, weight1 = 1f }, new BoneWeight(1)],
            bindposes = [upper.worldToLocalMatrix, fore.worldToLocalMatrix],
        };
        var r = root.AddComponent<SkinnedMeshRenderer>();
        (r.sharedMesh, r.bones, r.rootBone) = (mesh, [upper, fore], upper);
        return r;
    }

    /// <summary>
    /// Each call bakes into a new mesh, so an array from an earlier pose is not overwritten by a
    /// later one.
    /// </summary>
    private static Vector3[] Baked(SkinnedMeshRenderer r)
    {
        var m = new Mesh();
        r.BakeMesh(m);
        return m.vertices;
    }

    /// <summary>
    /// Rotations leave small rounding errors, so points match when they are less than 0.0001 apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Skin_matrices_and_bent_vertices_match_the_hand_worked_values()
    {
        SkinnedMeshRenderer r = Arm(out _, out SceneNode fore);
        // At rest each bone's matrix cancels its bind pose, so the mesh comes back unchanged.
        Near(new Vector3(0f, 2f, 0f), Baked(r)[2]);
        fore.localRotation = Quaternion.Euler(0f, 0f, 90f);

        // T(0, 1, 0) · Rz(90°) · T(0, -1, 0): the forearm's x axis turns to +y, and the pivot stays at the elbow
        var skin = new Matrix4x4[2];
        r.ComputeSkinMatrices(skin);
        Assert.Equal(Matrix4x4.identity, skin[0]);
        // Listed row by row; i / 4 is the row and i % 4 the column. For the hand at (0, 2, 0) this
        // gives x = -2 + 1 = -1 and y = 1.
        float[] expected = [0, -1, 0, 1, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 1];
        for (int i = 0; i < 16; i++)
            Assert.Equal(expected[i], skin[1][i / 4, i % 4], 5);

        Vector3[] v = Baked(r);
        Near(Vector3.zero, v[0]);
        Near(new Vector3(0f, 1f, 0f), v[1]);              // the elbow is on both bones' pivot
        Near(new Vector3(-1f, 1f, 0f), v[2]);             // the hand swings left round the elbow
        var mesh = new Mesh();
        r.BakeMesh(mesh);
        // A normal is turned but not moved: (1, 0, 0) becomes (0, 1, 0) without the matrix's
        // offset.
        Near(new Vector3(0f, 1f, 0f), mesh.normals[2]);  // the normal turns with the bone

        // half and half: (0, 1.5, 0) on the upper arm and (-0.5, 1, 0) on the forearm, for a vertex at (0, 1.5, 0)
        Mesh m2 = r.sharedMesh!;
        // The elbow sits on the pivot and cannot show blending, so the middle vertex is moved half
        // a unit up. The weights stay as they were.
        m2.vertices = [Vector3.zero, new Vector3(0f, 1.5f, 0f), new Vector3(0f, 2f, 0f)];
        Near(new Vector3(-0.25f, 1.25f, 0f), Baked(r)[1]);
    }

    [Fact]
    public void Moving_the_whole_rig_moves_the_mesh_and_the_bounds_follow()
    {
        SkinnedMeshRenderer r = Arm(out SceneNode upper, out SceneNode fore);
        // The parent is the root that carries the renderer, so bones and renderer move together
        // and the bend is not affected.
        upper.parent!.position = new Vector3(5f, 0f, 0f);
        fore.localRotation = Quaternion.Euler(0f, 0f, -90f);
        Bounds b = r.bounds;
        // The posed points are (5, 0), (5, 1) and (6, 1), and the box just encloses them.
        Near(new Vector3(5f, 0f, 0f), b.min);
        Near(new Vector3(6f, 1f, 0f), b.max);
        Near(new Vector3(6f, 1f, 0f), Baked(r)[2] + new Vector3(5f, 0f, 0f));
        var list = new DrawList();
        SceneDrawList.Build(new SceneObject("cam").AddComponent<Camera>(), list);
        Near(new Vector3(6f, 1f, 0f), list.Vertices[2].position);
    }

    [Fact]
    public void An_animation_clip_on_the_rig_bends_the_arm_over_stepped_frames()
    {
        SkinnedMeshRenderer r = Arm(out _, out _);
        var clip = new AnimationClip { name = "bend", wrapMode = WrapMode.ClampForever };
        // The path starts below the object that holds the Animation, so "arm" itself is not part
        // of it.
        clip.SetCurve("Upper/Fore", "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        var animation = r.sceneObject.AddComponent<Animation>();
        animation.clips = [clip];
        animation.Play("bend");
        // Five steps reach 45° of a one-second swing to 90°, so a step is 0.1 seconds. Six more go
        // past the end, where ClampForever holds the last pose.
        Step(5);
        // 45°: the hand at the elbow plus (-sin 45°, cos 45°)
        Near(new Vector3(-MathF.Sqrt(0.5f), 1f + MathF.Sqrt(0.5f), 0f), Baked(r)[2]);
        Step(6);
        Near(new Vector3(-1f, 1f, 0f), Baked(r)[2]);
        Assert.True(r.bounds.min.x < -0.99f, "the bounds follow the clip");
    }

    [Fact]
    public void Missing_bones_and_weightless_vertices_follow_the_renderers_node()
    {
        SkinnedMeshRenderer r = Arm(out _, out SceneNode fore);
        r.node.position = new Vector3(0f, 0f, 3f);
        // The hand's only bone is now gone. The vertex falls back to the renderer's node and keeps
        // its rest position instead of collapsing to the origin.
        EngineObject.DestroyImmediate(fore.sceneObject);
        Near(new Vector3(0f, 2f, 3f), Baked(r)[2] + new Vector3(0f, 0f, 3f));
        r.sharedMesh!.boneWeights = [];
        Near(new Vector3(0f, 2f, 0f), Baked(r)[2]);
        // Weights that add up to zero cannot be divided by their sum; the first bone gets the full
        // weight instead.
        Assert.Equal(new BoneWeight(2), new BoneWeight { boneIndex0 = 2 }.normalized);
    }

    [Fact]
    public void A_lower_skin_quality_keeps_only_the_strongest_bones()
    {
        SkinnedMeshRenderer r = Arm(out _, out SceneNode fore);
        fore.localRotation = Quaternion.Euler(0f, 0f, 90f);
        Mesh m = r.sharedMesh!;
        m.vertices = [Vector3.zero, new Vector3(0f, 1.5f, 0f), new Vector3(0f, 2f, 0f)];
        m.boneWeights = [new BoneWeight(0), new BoneWeight { boneIndex0 = 0, weight0 = 0.3f, boneIndex1 = 1, weight1 = 0.7f }, new BoneWeight(1)];
        // four bones: 0.3 × (0, 1.5, 0) + 0.7 × (-0.5, 1, 0)
        Near(new Vector3(-0.35f, 1.15f, 0f), Baked(r)[1]);
        // Only the 0.7 bone is kept, and its weight is raised to 1. Left at 0.7, the point would
        // shrink towards the origin, to (-0.35, 0.7, 0).
        r.quality = SkinQuality.Bone1;
        Near(new Vector3(-0.5f, 1f, 0f), Baked(r)[1]);
        // Auto hands the choice to QualitySettings, so the global one-bone limit gives the same
        // result.
        r.quality = SkinQuality.Auto;
        QualitySettings.skinWeights = SkinWeights.OneBone;
        Near(new Vector3(-0.5f, 1f, 0f), Baked(r)[1]);
        // Choosing a level overwrites the skin weights set just before, and both bones count
        // again.
        QualitySettings.SetQualityLevel(2);
        Near(new Vector3(-0.35f, 1.15f, 0f), Baked(r)[1]);
    }
}
