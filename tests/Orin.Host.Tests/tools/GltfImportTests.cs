/*
 * Runs the glTF importer on a generated model, then loads what it wrote through the engine and
 * checks the skinned mesh in its rest and animated poses. The engine's data path is the test's
 * temporary directory and the importer writes to Resources below it, so Resources.Load finds the
 * new assets with no further setup. The engine is static: it is reset before each start and again
 * before the directory is deleted.
 */
using Orin.Engine;
using Orin.Tests.Support;
using Orin.Tools;

namespace Orin.Host.Tests;

/// <summary>"orin-tools import-gltf" on a small skinned arm made in code, and the assets it writes loaded by the engine.</summary>
public sealed class GltfImportTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("orin-gltf-test-").FullName;

    public GltfImportTests()
    {
        Engine.Engine.Reset();
        Engine.Engine.Start(new EngineOptions { DataPath = m_root, UserDataPath = Path.Combine(m_root, "user") });
    }

    public void Dispose()
    {
        Engine.Engine.Reset();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// Compares by distance, as skinning and rotation leave small float errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 2e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void An_imported_arm_is_a_template_whose_clip_bends_its_skinned_mesh()
    {
        string glb = Path.Combine(m_root, "arm.glb");
        GltfArm.Write(glb);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, GltfImport.Run([glb, Path.Combine(m_root, "Resources"), "Models/arm"], output, errors));
        Assert.Equal("", errors.ToString());
        string[] written = [.. output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Path.GetFileName(l.Trim()))];
        // The order counts too: material, mesh and clip are listed before the template arm.json.
        Assert.Equal(["skin.mat.json", "arm.mesh.json", "bend.clip.json", "arm.json"], written);

        SceneObject arm = EngineObject.Instantiate(Resources.Load("Models/arm")!);
        SkinnedMeshRenderer r = arm.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(["Upper", "Fore"], r.bones.Select(b => b.sceneObject.name));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.sharedMaterial!.color);
        Assert.Equal("Standard", r.sharedMaterial.shader.name);
        Mesh mesh = r.sharedMesh!;
        // Twelve indices are four triangles, over six shared vertices.
        Assert.Equal((6, 12), (mesh.vertexCount, mesh.triangles.Length));
        // the file's +z normals face the engine's cameras, which look along +z
        Assert.Equal(new Vector3(0f, 0f, -1f), mesh.normals[0]);
        Assert.Equal(0.5f, mesh.boneWeights[2].weight1, 5);

        var baked = new Mesh();
        r.BakeMesh(baked);
        Near(new Vector3(0.2f, 2f, 0f), baked.vertices[5]);

        var animation = arm.GetComponent<Animation>()!;
        Assert.Equal(1f, animation.GetClip("bend")!.length, 3);
        animation.Play("bend");
        // Twelve steps of 0.1 s make 1.2 s, past the clip's length of 1 s, so the baked pose is
        // the clip's last one.
        for (int i = 0; i < 12; i++)
            Engine.Engine.Step(0.1f);
        r.BakeMesh(baked);
        // the hand turned 90° about the elbow: (±0.2, 1) from it becomes (-1, ±0.2)
        Near(new Vector3(-1f, 1.2f, 0f), baked.vertices[5]);
        // The elbow is at (0, 1), so the offset (-0.2, 1) turns into (-1, -0.2) and ends at (-1,
        // 0.8). Vertex 1 below belongs to the upper arm and must not follow.
        Near(new Vector3(-1f, 0.8f, 0f), baked.vertices[4]);
        Near(new Vector3(0.2f, 0f, 0f), baked.vertices[1]);
    }

    [Fact]
    public void Bad_input_gives_one_clear_line_and_a_failing_status()
    {
        string notGltf = Path.Combine(m_root, "broken.glb");
        File.WriteAllText(notGltf, "not a model");
        var errors = new StringWriter();
        Assert.Equal(1, GltfImport.Run([notGltf, m_root, "Models/x"], TextWriter.Null, errors));
        Assert.StartsWith($"import-gltf: '{notGltf}' could not be read as glTF 2.0:", errors.ToString(), StringComparison.Ordinal);
        errors = new StringWriter();
        // The file is the same broken one, yet the status is 2 and not 1: the resource path is
        // checked before the file is read. Status 2 stands for bad arguments, also for missing
        // ones, and 1 for a model that can't be read.
        Assert.Equal(2, GltfImport.Run([notGltf, m_root, "../outside"], TextWriter.Null, errors));
        Assert.Contains("is not a resource path", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, GltfImport.Run([notGltf], TextWriter.Null, TextWriter.Null));
    }
}
