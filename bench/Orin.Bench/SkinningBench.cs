/*
 * Compares the frame cost of skinned characters with that of the same mesh drawn unskinned. Run
 * calls Frame for each kind in turn; Frame starts a fresh engine, builds the scene around one mesh
 * from Column, and times a batch of steps that turn the bones, advance the engine and build the
 * draw list. The unskinned scene has no bones, so the difference between the two also contains the
 * cost of the bone nodes and of turning them.
 */
using System.Diagnostics;
using Orin.Engine;
using EngineLoop = Orin.Engine.Engine;

namespace Orin.Bench;

/// <summary>
/// Building the camera's draw list for 100 characters of 2,000 vertices skinned to 20 bones each (CPU skinning; the
/// engine has no GPU path), against the same meshes drawn unskinned by mesh renderers; rounds interleave the two.
/// Prints min and median per frame and their ratio.
/// </summary>
internal static class SkinningBench
{
    /// <summary>
    /// Odd, so that Median returns a true middle sample: index 3 of 7.
    /// </summary>
    private const int Rounds = 7;
    private const int FramesPerRound = 20;

    public static int Run(string[] args)
    {
        // Arguments go by position: characters first, then vertices per character.
        int characters = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100;
        int vertices = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2_000;
        var baseline = new List<double>();
        var measured = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            baseline.Add(Frame(characters, vertices, skinned: false));
            measured.Add(Frame(characters, vertices, skinned: true));
        }
        double bMed = Median(baseline), mMed = Median(measured);
        Console.WriteLine($"{characters} characters x {vertices:N0} vertices, CPU skinning: min {measured.Min():F2} ms, median {mMed:F2} ms per frame" +
            $"  | unskinned meshes: min {baseline.Min():F2} ms, median {bMed:F2} ms  | ratio (median) {mMed / Math.Max(bMed, 1e-6):F2}" +
            $"  | skinning's own cost {mMed - bMed:F2} ms per frame  | GPU path: none");
        EngineLoop.Reset();
        return 0;
    }

    private static double Frame(int characters, int vertices, bool skinned)
    {
        EngineLoop.Reset();
        EngineLoop.Start(new EngineOptions());
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.node.position = new Vector3(0f, 0f, -50f);
        const int bones = 20;
        Mesh mesh = Column(vertices, bones);
        var animated = new List<SceneNode>();
        for (int c = 0; c < characters; c++)
        {
            var root = new SceneObject("character" + c);
            // Ten to a row, 3 units apart: character 37 stands at x = 7 * 3 - 15 = 6 and y = 3 * 3
            // - 15 = -6.
            root.node.position = new Vector3(c % 10 * 3f - 15f, c / 10 * 3f - 15f, 0f);
            if (!skinned)
            {
                root.AddComponent<MeshFilter>().sharedMesh = mesh;
                root.AddComponent<MeshRenderer>();
                continue;
            }
            var chain = new SceneNode[bones];
            SceneNode parent = root.node;
            for (int b = 0; b < bones; b++)
            {
                var bone = new SceneObject("bone" + b);
                bone.node.SetParent(parent, false);
                bone.node.localPosition = new Vector3(0f, b == 0 ? 0f : 0.1f, 0f);
                // Each bone becomes the parent of the next, so the chain climbs by 0.1 a bone and
                // the last of 20 sits at 1.9. Its place in the array is the index the mesh's
                // weights refer to.
                chain[b] = parent = bone.node;
                animated.Add(bone.node);
            }
            var r = root.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = mesh;
            r.bones = chain;
        }
        if (skinned)
        {
            // bind poses of the first character stand for all: every rig is built alike
            var first = EngineObject.FindObjectsOfType<SkinnedMeshRenderer>()[0];
            // Must run before the first Step, while the bones are still unturned. Each matrix
            // takes a point from the renderer's space to the bone's, so the character's own place
            // in the grid cancels out.
            mesh.bindposes = [.. first.bones.Select(b => b.worldToLocalMatrix * first.node.localToWorldMatrix)];
        }
        var list = new DrawList();
        float angle = 0f;
        void Step()
        {
            angle += 1f;
            // Each step gives the bones a new angle, swinging between -5 and 5, so no step can
            // reuse the last pose. Without skinning the list is empty and the loop does nothing.
            foreach (SceneNode n in animated)
                n.localRotation = Quaternion.Euler(0f, 0f, MathF.Sin(angle * 0.05f) * 5f);
            EngineLoop.Step(1f / 60f);
            SceneDrawList.Build(cam, list);
        }
        // Five untimed steps let the code compile and the reused draw list grow before the clock
        // starts.
        for (int i = 0; i < 5; i++)
            Step();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++)
            Step();
        return clock.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    /// <summary>A column of rings 2 units high, each vertex weighted between the two nearest of the bones up it.</summary>
    private static Mesh Column(int vertices, int bones)
    {
        // 2,000 vertices make 100 rings of 20, and a remainder is dropped: 2,010 gives the same.
        // At least two rings are kept, since the height below divides by rings - 1.
        int perRing = 20, rings = Math.Max(2, vertices / perRing);
        var v = new Vector3[rings * perRing];
        var w = new BoneWeight[v.Length];
        for (int r = 0; r < rings; r++)
        {
            float y = 2f * r / (rings - 1), along = y / 0.1f;
            // Ring 50 of 100 is at y = 1.01, or 10.1 bones up, so bone 10 weighs about 0.9 and
            // bone 11 about 0.1. At the top both indices are held at the last bone, 19. The two
            // weights add up to 1.
            int b0 = Math.Min(bones - 1, (int)along), b1 = Math.Min(bones - 1, b0 + 1);
            float f = Math.Clamp(along - b0, 0f, 1f);
            for (int s = 0; s < perRing; s++)
            {
                float a = 2f * MathF.PI * s / perRing;
                v[r * perRing + s] = new Vector3(MathF.Cos(a) * 0.3f, y, MathF.Sin(a) * 0.3f);
                w[r * perRing + s] = new BoneWeight { boneIndex0 = b0, weight0 = 1f - f, boneIndex1 = b1, weight1 = f };
            }
        }
        var t = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int s = 0; s < perRing; s++)
            {
                // The modulo closes the ring by joining vertex 19 back to vertex 0. Each square
                // between two rings becomes two triangles, so 100 rings give 99 * 20 * 6 = 11,880
                // indices.
                int a = r * perRing + s, b = r * perRing + (s + 1) % perRing;
                t.AddRange([a, a + perRing, b, b, a + perRing, b + perRing]);
            }
        }
        var mesh = new Mesh { vertices = v, triangles = [.. t], boneWeights = w };
        mesh.RecalculateNormals();
        return mesh;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s[s.Length / 2];
    }
}
