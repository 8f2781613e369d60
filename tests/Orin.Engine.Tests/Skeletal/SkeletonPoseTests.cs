namespace Orin.Engine.Tests;

public sealed class SkeletonPoseTests
{
    // Root at (10, 20) turned 90° with x scaled 2; the child sits at (5, 3) in it, turned 90° with y scaled 3.
    // "bend" turns the root another 90° by t = 1, shears the child's x 45° on an ease-in-out Bézier
    // (symmetric, so exactly half way at t = 0.5) and steps the child's x scale to 2 at t = 1.
    internal const string Chain = """
        {
          "bones": [
            { "name": "root", "x": 10, "y": 20, "rotation": 90, "scaleX": 2 },
            { "name": "child", "parent": "root", "x": 5, "y": 3, "rotation": 90, "scaleY": 3 }
          ],
          "slots": [ { "name": "body", "bone": "child", "attachment": "box" } ],
          "skins": { "default": { "body": { "box": { "width": 2, "height": 2 } } } },
          "animations": {
            "bend": {
              "bones": {
                "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
                "child": {
                  "shear": [ { "time": 0, "x": 0, "curve": [0.5, 0, 0.5, 1] }, { "time": 1, "x": 45 } ],
                  "scale": [ { "time": 0, "x": 1, "y": 1, "curve": "stepped" }, { "time": 1, "x": 2, "y": 1 } ]
                }
              }
            }
          }
        }
        """;

    private const float R2 = 1.41421356f;

    public static TheoryData<float, float[], float[]> Poses => new()
    {
        // time, root (a, b, c, d, x, y), child (a, b, c, d, x, y)
        { 0f, [0f, -1f, 2f, 0f, 10f, 20f], [-1f, 0f, 0f, -6f, 7f, 30f] },
        // root at 135°: x axis (−√2, √2), y axis (−√2/2, −√2/2); child origin 5·x axis + 3·y axis + (10, 20);
        // child x axis at 90° + 22.5° shear, length 1, carried through the root's matrix.
        { 0.5f, [-R2, -R2 / 2f, R2, -R2 / 2f, 10f, 20f],
            [-R2 * -0.38268343f + -R2 / 2f * 0.92387953f, 3f * R2, R2 * -0.38268343f + -R2 / 2f * 0.92387953f, -3f * R2,
             10f - 5f * R2 - 1.5f * R2, 20f + 5f * R2 - 1.5f * R2] },
        // root at 180°: x axis (−2, 0), y axis (0, −1); child x axis at 135° length 2 → (2√2, −√2), y axis (−3, 0) → (6, 0).
        { 1f, [-2f, 0f, 0f, -1f, 10f, 20f], [2f * R2, 6f, -R2, 0f, 0f, 17f] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Two_bone_chain_world_transforms_match_the_hand_values(float time, float[] root, float[] child)
    {
        SkeletonData data = SkeletonJson.Read(Chain, "chain");
        Skeleton s = new(data);
        s.SetToSetupPose();
        data.FindAnimation("bend")!.Apply(s, time, 1f, MixBlend.Setup);
        s.UpdateWorldTransform();
        AssertBone(root, s.FindBone("root")!);
        AssertBone(child, s.FindBone("child")!);
    }

    private static void AssertBone(float[] e, Bone b)
    {
        Assert.Equal(e[0], b.a, 4);
        Assert.Equal(e[1], b.b, 4);
        Assert.Equal(e[2], b.c, 4);
        Assert.Equal(e[3], b.d, 4);
        Assert.Equal(e[4], b.worldX, 4);
        Assert.Equal(e[5], b.worldY, 4);
    }

    [Fact]
    public void Flip_mirrors_the_whole_chain_and_only_translation_ignores_the_parent_turn()
    {
        Skeleton s = new(SkeletonJson.Read(Chain));
        s.flipX = true;
        s.UpdateWorldTransform();
        Bone child = s.FindBone("child")!;
        Assert.Equal(-7f, child.worldX, 4);
        Assert.Equal(30f, child.worldY, 4);
        Assert.Equal(1f, child.a, 4);

        Skeleton t = new(SkeletonJson.Read(Chain.Replace("\"scaleY\": 3", "\"scaleY\": 3, \"inherit\": \"onlyTranslation\"")));
        Bone c2 = t.FindBone("child")!;
        Assert.Equal(7f, c2.worldX, 4);
        // Its own 90° turn alone: x axis up, y axis (−3, 0).
        Assert.Equal(0f, c2.a, 4);
        Assert.Equal(1f, c2.c, 4);
        Assert.Equal(-3f, c2.b, 4);
    }

    [Fact]
    public void Curves_linear_stepped_and_bezier()
    {
        Assert.Equal(0.3f, TimelineCurve.Linear.Evaluate(0.3f));
        Assert.Equal(0f, TimelineCurve.Stepped.Evaluate(0.99f));
        Assert.Equal(1f, TimelineCurve.Stepped.Evaluate(1f));
        TimelineCurve ease = new(CurveKind.Bezier, 0.5f, 0f, 0.5f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.2f) < 0.2f);
        Assert.Equal(1f - ease.Evaluate(0.2f), ease.Evaluate(0.8f), 4);
        // Control points on the diagonal make the curve a line.
        Assert.Equal(0.37f, new TimelineCurve(CurveKind.Bezier, 0.25f, 0.25f, 0.75f, 0.75f).Evaluate(0.37f), 4);
    }

    [Theory]
    [InlineData("{\"bones\":[]}", "it has no bones")]
    [InlineData("{\"bones\":[{\"name\":\"a\",\"parent\":\"b\"}]}", "bone 'a': parent 'b' is not defined before it")]
    [InlineData("{\"bones\":[{\"name\":\"a\"}],\"slots\":[{\"name\":\"s\",\"bone\":\"x\"}]}", "slot 's': bone 'x' does not exist")]
    [InlineData("{\"bones\":[{\"name\":\"a\",\"x\":\"1\"}]}", "'x' must be a number")]
    [InlineData("{\"bones\":[{\"name\":\"a\"}],\"animations\":{\"w\":{\"bones\":{\"a\":{\"rotate\":[{\"time\":1},{\"time\":0.5}]}}}}}", "never decrease")]
    [InlineData("{\"bones\":[{\"name\":\"a\"}],\"animations\":{\"w\":{\"bones\":{\"a\":{\"spin\":[]}}}}}", "timeline 'spin' is not one of")]
    [InlineData("{\"bones\":[{\"name\":\"a\"}],\"slots\":[{\"name\":\"s\",\"bone\":\"a\"}],\"skins\":{\"default\":{\"s\":{\"m\":{\"type\":\"mesh\",\"uvs\":[0,0,1,0,1,1],\"triangles\":[0,1,3],\"vertices\":[0,0,1,0,1,1]}}}}}", "triangles must be index triples")]
    [InlineData("not json", "not valid JSON")]
    public void Bad_documents_name_the_fault(string json, string message)
    {
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read(json, "bad"));
        Assert.Contains("skeleton 'bad'", e.Message);
        Assert.Contains(message, e.Message);
    }
}

public sealed class SkeletonMeshTests
{
    // Two bones 10 apart; the mesh's first vertex belongs to bone a, the second to bone b, the third half to each.
    private const string Doc = """
        {
          "bones": [ { "name": "a" }, { "name": "b", "parent": "a", "x": 10 } ],
          "slots": [ { "name": "s", "bone": "a", "attachment": "m" } ],
          "skins": { "default": { "s": { "m": { "type": "mesh", "uvs": [0, 0, 1, 0, 0.5, 1], "triangles": [0, 1, 2],
            "vertices": [1, 0, 0, 0, 1,   1, 1, 0, 0, 1,   2, 0, 0, 4, 0.5, 1, 0, 4, 0.5] } } } }
        }
        """;

    [Fact]
    public void Weighted_vertices_follow_their_bones_and_uvs_land_in_the_region()
    {
        Skeleton s = new(SkeletonJson.Read(Doc));
        s.FindBone("b")!.rotation = 90f;
        s.UpdateWorldTransform();
        var tex = new Texture2D(100, 100);
        SpriteAtlas atlas = SpriteAtlas.FromRects(tex, [("m", new Rect(50, 0, 50, 50))]);
        Mesh mesh = new();
        SkeletonMeshBuilder builder = new();
        builder.Build(s, atlas, 1f, 0f, false, mesh, "test");
        Vector3[] v = mesh.vertices;
        Assert.Equal(new Vector3(0f, 0f, 0f), v[0]);
        Assert.Equal(10f, v[1].x, 4);
        Assert.Equal(0f, v[1].y, 4);
        // Half of (0, 4) in a's space and half of (0, 4) in b's turned space (−4 + 10, 0).
        Assert.Equal(0.5f * 0f + 0.5f * 6f, v[2].x, 4);
        Assert.Equal(0.5f * 4f + 0.5f * 0f, v[2].y, 4);
        Assert.Equal(new Vector2(0.5f, 0f), mesh.uv[0]);
        Assert.Equal(new Vector2(0.75f, 0.5f), mesh.uv[2]);
        Assert.Same(tex, builder.texture);

        // A region missing from the atlas is left out and named once.
        builder.Build(s, SpriteAtlas.FromRects(tex, [("other", new Rect(0, 0, 10, 10))]), 1f, 0f, false, mesh, "test");
        Assert.Equal(0, mesh.vertexCount);
        Assert.Equal(1, builder.skipped);
    }
}
