/*
 * Builds small scenes and checks what the renderers hand on for drawing, along with the pixel and
 * atlas types they use. A scene test adds renderers to SceneObjects, calls SceneDrawList.Build
 * with a camera and a DrawList, then reads world positions, colours and batches back from that
 * list. Build collects renderers from shared scene state instead of taking them as arguments, so
 * the exact vertex counts hold only while no other renderer is enabled. The remaining tests call
 * geometry, texture and atlas methods directly and compare the results with values worked out by
 * hand.
 */
namespace Orin.Engine.Tests;

public sealed class RendererTests : EngineTest
{
    /// <summary>
    /// SetPixels gets exactly w * h entries, one per pixel. With one colour throughout, no test
    /// depends on the order in which pixels are stored.
    /// </summary>
    private static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.SetPixels([.. Enumerable.Repeat(c, w * h)]);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The camera sits at z = -10, so objects at z 0 to 9 are 10 to 19 units in front of it. The
    /// view size stays at its default, which is why tests read orthographicSize and aspect instead
    /// of assuming numbers.
    /// </summary>
    private static Camera OrthoCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.node.position = new Vector3(0f, 0f, -10f);
        return cam;
    }

    [Fact]
    public void Sprite_quad_follows_rectangle_pivot_pixels_per_unit_and_flip()
    {
        Texture2D tex = Solid(64, 32, Color.white);
        // 32 by 16 pixels at 16 pixels per unit make a quad of 2 by 1 units. The pivot lies at a
        // quarter of the width, 0.5 units from the left edge, so x runs from -0.5 to 1.5 and y
        // from 0 to 1.
        Sprite s = Sprite.Create(tex, new Rect(16f, 0f, 32f, 16f), new Vector2(0.25f, 0f), 16f);
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.sprite = s;

        (Vector3[] c, Vector2[] uv) = r.GetLocalQuad();
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), c[0]);
        Assert.Equal(new Vector3(1.5f, 1f, 0f), c[2]);
        // UVs are shares of the whole texture, not of the rectangle: 16/64 = 0.25 and 48/64 = 0.75
        // across, 16/32 = 0.5 up.
        Assert.Equal(new Vector2(0.25f, 0f), uv[0]);
        Assert.Equal(new Vector2(0.75f, 0.5f), uv[2]);

        // The flip mirrors about the pivot, not the quad's centre, so -0.5 becomes 0.5 and 1.5
        // becomes -1.5. Corners keep their index, which puts c[0] on the right.
        r.flipX = true;
        (c, _) = r.GetLocalQuad();
        Assert.Equal(new Vector3(0.5f, 0f, 0f), c[0]);
        Assert.Equal(new Vector3(-1.5f, 1f, 0f), c[2]);

        // The flip is undone first because the bounds depend on it. Scale comes before position:
        // -0.5 * 2 + 10 = 9 and 1.5 * 2 + 10 = 13. Still flipped, x would run from 7 to 11.
        r.flipX = false;
        r.node.position = new Vector3(10f, 0f, 0f);
        r.node.localScale = new Vector3(2f, 2f, 1f);
        Bounds b = r.bounds;
        Assert.Equal(new Vector3(9f, 0f, 0f), b.min);
        Assert.Equal(new Vector3(13f, 2f, 0f), b.max);
    }

    [Fact]
    public void A_sprite_drawn_again_follows_every_change_since_its_last_draw()
    {
        Camera cam = OrthoCamera();
        Texture2D tex = Solid(8, 8, Color.white);
        var parent = new SceneObject("parent");
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        // The parent lets the sprite's world matrix change while its own node is left untouched.
        r.node.SetParent(parent.node, false);
        // The rectangle covers the left half of the texture and measures 1 by 2 units, so mistakes
        // in width, height or UVs show up separately.
        r.sprite = Sprite.Create(tex, new Rect(0f, 0f, 4f, 8f), new Vector2(0.5f, 0.5f), 4f);
        // One list serves all the builds, so the expected count of four also proves that Build
        // starts the list afresh instead of appending.
        var list = new DrawList();
        var other = new Texture2D(2, 2);

        // what the quad must be, worked out from the renderer's state without anything kept
        void Check(string after)
        {
            SceneDrawList.Build(cam, list);
            (Vector3[] corners, Vector2[] uv) = r.GetLocalQuad();
            // The expected visibility comes from the same four world corners the draw should use.
            // Out of view means no vertices at all, and then there is nothing further to compare.
            if (cam.OutsideView(r.node.localToWorldMatrix.MultiplyPoint3x4(corners[0]), r.node.localToWorldMatrix.MultiplyPoint3x4(corners[1]),
                r.node.localToWorldMatrix.MultiplyPoint3x4(corners[2]), r.node.localToWorldMatrix.MultiplyPoint3x4(corners[3])))
            {
                Assert.True(list.VertexCount == 0, after + ": a sprite out of view was drawn");
                return;
            }
            Assert.True(list.VertexCount == 4, after + ": the sprite was not drawn");
            // The renderer's colour is multiplied by the material or block colour before the
            // conversion to bytes. Red at half alpha times a green material, for example, gives
            // (0, 0, 0, 0.5).
            Color32 tint = r.color * r.effectiveColor;
            for (int i = 0; i < 4; i++)
            {
                DrawVertex v = list.Vertices[i];
                Assert.True(v.position.Equals(r.node.localToWorldMatrix.MultiplyPoint3x4(corners[i])) && v.uv.Equals(uv[i]) && v.color == tint,
                    $"{after}: corner {i} is {v.position} {v.uv} {v.color}");
            }
            Assert.Same(r.EffectiveTexture(r.sprite!.texture), list.Batches[0].Texture);
        }

        Check("the first draw");
        // With nothing changed, a result reused from the previous draw must still equal the
        // freshly computed one.
        Check("a draw without changes");
        parent.node.position = new Vector3(1f, 2f, 0f);
        Check("the parent moved");
        r.node.localRotation = Quaternion.Euler(0f, 0f, 30f);
        Check("the sprite turned");
        r.flipY = true;
        Check("a flip");
        r.color = new Color(1f, 0f, 0f, 0.5f);
        Check("a new colour");
        // This change is made inside the material, without calling a setter on the renderer, so
        // the next draw has to notice it there.
        r.material.SetColor(Material.ColorProperty, Color.green);
        Check("the material's colour changed");
        r.material.mainTexture = other;
        Check("the material's texture changed");
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, Color.blue);
        r.SetPropertyBlock(block);
        Check("a block");
        // The same block object is changed and set again, so a check that compared only references
        // would miss the new colour.
        block.SetColor(Material.ColorProperty, Color.yellow);
        r.SetPropertyBlock(block);
        Check("the block's colour changed");
        // Null takes the block away, and the tint falls back to the material's green.
        r.SetPropertyBlock(null);
        Check("the block removed");
        // The rectangle's 4 pixels are half of an 8 pixel texture but a quarter of a 16 pixel one,
        // so UVs worked out for the old size no longer fit.
        tex.Reinitialize(16, 16);
        Check("the texture has a new size");
        r.sprite = Sprite.Create(tex, 2f);
        Check("another sprite");
        // Only the camera moves here and in the step after next; the sprite is unchanged, so
        // visibility must be decided again for each build.
        cam.node.position = new Vector3(100f, 0f, -10f);
        Check("the camera looked away");
        cam.node.position = new Vector3(0f, 0f, -10f);
        Check("the camera looked back");
        // The view shrinks to a sliver around the origin while the sprite's pivot moves to (4, 2,
        // 0) in the world. The quad is 8 units wide, far larger than the view, so corners lying
        // outside do not by themselves mean it is hidden.
        cam.orthographicSize = 0.01f;
        r.node.localPosition = new Vector3(3f, 0f, 0f);
        Check("a narrow view");
    }

    [Fact]
    public void Draw_list_sorts_by_order_then_far_to_near_and_skips_hidden_and_culled()
    {
        Camera cam = OrthoCamera();
        Sprite s = Sprite.Create(Solid(4, 4, Color.white), 4f);
        // The sprites are one unit wide and differ in colour, which is how the assertions
        // recognise them in the draw list.
        SpriteRenderer Make(string n, float z, int order, Color c, int layer = 0)
        {
            var r = new SceneObject(n) { layer = layer }.AddComponent<SpriteRenderer>();
            r.sprite = s;
            r.color = c;
            r.sortingOrder = order;
            r.node.position = new Vector3(0f, 0f, z);
            return r;
        }
        Make("near", 0f, 0, Color.red);
        Make("far", 5f, 0, Color.green);
        Make("top", 9f, 1, Color.blue);
        SpriteRenderer hidden = Make("hidden", 1f, 0, Color.black);
        hidden.enabled = false;
        Make("culled", 1f, 0, Color.cyan, layer: 5);
        // This clears bit 5 alone, so layer 0 stays visible and only the sprite on layer 5 is left
        // out.
        cam.cullingMask = ~(1 << 5);

        var list = new DrawList();
        SceneDrawList.Build(cam, list);
        // A sprite adds four vertices, so vertex i * 4 is the first corner of sprite i.
        Color32[] order = [.. Enumerable.Range(0, list.VertexCount / 4).Select(i => list.Vertices[i * 4].color)];
        // Green at z 5 comes before red at z 0 because it is farther away. Blue is farthest of all
        // at z 9, yet its sorting order of 1 puts it last.
        Assert.Equal([(Color32)Color.green, (Color32)Color.red, (Color32)Color.blue], order);

        hidden.enabled = true;
        SceneDrawList.Build(cam, list);
        Assert.Equal(4, list.VertexCount / 4);

        // The order kept between frames follows key changes, and a sprite beyond the view's sides is left out.
        Color32[] Colours()
        {
            SceneDrawList.Build(cam, list);
            return [.. Enumerable.Range(0, list.VertexCount / 4).Select(i => list.Vertices[i * 4].color)];
        }
        hidden.enabled = false;
        Assert.Equal([(Color32)Color.green, (Color32)Color.red, (Color32)Color.blue], Colours());
        // Single throws unless exactly one enabled sprite has this name, so the lookup also proves
        // that "near" is still registered.
        SpriteRenderer near = Renderer.Enabled.OfType<SpriteRenderer>().Single(r => r.sceneObject.name == "near");
        // Order 2 lifts red above blue's 1. Back at order 0 and moved to z 6, it lies behind green
        // at z 5 and is drawn first.
        near.sortingOrder = 2;
        Assert.Equal([(Color32)Color.green, (Color32)Color.blue, (Color32)Color.red], Colours());
        near.sortingOrder = 0;
        near.node.position = new Vector3(0f, 0f, 6f);
        Assert.Equal([(Color32)Color.red, (Color32)Color.green, (Color32)Color.blue], Colours());
        // orthographicSize * aspect is half the view's width, and the sprite reaches 0.5 to each
        // side. At 0.6 beyond the edge it is wholly outside; at 0.4 a strip 0.1 wide is still
        // visible.
        near.node.position = new Vector3(cam.orthographicSize * cam.aspect + 0.6f, 0f, 6f);
        Assert.Equal([(Color32)Color.green, (Color32)Color.blue], Colours());
        near.node.position = new Vector3(cam.orthographicSize * cam.aspect + 0.4f, 0f, 6f);
        Assert.Equal([(Color32)Color.red, (Color32)Color.green, (Color32)Color.blue], Colours());
    }

    [Fact]
    public void Property_block_colour_wins_over_the_shared_material_without_changing_it()
    {
        Camera cam = OrthoCamera();
        var shared = new Material("Sprites/Default") { color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        a.sprite = b.sprite = Sprite.Create(Solid(2, 2, Color.white), 2f);
        a.sharedMaterial = b.sharedMaterial = shared;

        var block = new MaterialPropertyBlock();
        // Reading the block before changing it keeps values the renderer already had, because
        // SetPropertyBlock hands over the block as a whole.
        a.GetPropertyBlock(block);
        block.SetColor("_Color", Color.red);
        a.SetPropertyBlock(block);

        Assert.Equal(Color.red, a.effectiveColor);
        Assert.Equal(shared.color, b.effectiveColor);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), shared.color);
        var list = new DrawList();
        SceneDrawList.Build(cam, list);
        // Both sprites share depth and sorting order, so the expected layout has a's four vertices
        // first and b's from index 4. The grey 0.5 * 255 = 127.5 rounds up to 128.
        Assert.Equal((Color32)Color.red, list.Vertices[0].color);
        Assert.Equal(new Color32(128, 128, 128, 255), list.Vertices[4].color);
    }

    [Fact]
    public void Mesh_renderer_draws_its_triangles_with_vertex_colours_and_rejects_bad_indices()
    {
        Camera cam = OrthoCamera();
        var obj = new SceneObject("mesh");
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up] };
        // Vertices are set before triangles because indices are checked against the vertex count.
        mesh.triangles = [0, 1, 2];
        mesh.colors = [Color.red, Color.green, Color.blue];
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>();
        obj.node.position = new Vector3(2f, 0f, 0f);

        var list = new DrawList();
        SceneDrawList.Build(cam, list);
        Assert.Equal(3, list.VertexCount);
        Assert.Equal(new Vector3(3f, 0f, 0f), list.Vertices[1].position);
        Assert.Equal((Color32)Color.blue, list.Vertices[2].color);
        // With three vertices the valid indices are 0 to 2, so 3 is rejected. Two indices are
        // rejected because they do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
    }

    [Fact]
    public void Line_ribbon_widths_and_colours_run_along_its_length()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        // The points are unevenly spaced on purpose. The middle one is 1 unit along a length of 4,
        // so T is 0.25 and the width 0.2 + 0.25 * 0.8 = 0.4; counting by index would give 0.5 and
        // 0.6.
        line.SetPositions([Vector3.zero, new Vector3(1f, 0f, 0f), new Vector3(4f, 0f, 0f)]);
        line.startWidth = 0.2f;
        line.endWidth = 1f;

        var ribbon = line.BuildRibbon(Vector3.forward);
        Assert.Equal(3, ribbon.Length);
        Assert.Equal(0.25f, ribbon[1].T, 4);
        Assert.Equal(0.2f, Vector3.Distance(ribbon[0].Left, ribbon[0].Right), 4);
        Assert.Equal(0.4f, Vector3.Distance(ribbon[1].Left, ribbon[1].Right), 4);
        Assert.Equal(1f, Vector3.Distance(ribbon[2].Left, ribbon[2].Right), 4);
        // The ribbon lies across the line, in the plane facing the viewer.
        Assert.Equal(0f, ribbon[2].Left.x - 4f, 4);

        line.useWorldSpace = false;
        line.node.position = new Vector3(0f, 5f, 0f);
        // Left and Right lie equally far from the line, so their average is the line itself, now
        // carried to y = 5 by the node.
        Assert.Equal(5f, (line.BuildRibbon(Vector3.forward)[0].Left + line.BuildRibbon(Vector3.forward)[0].Right).y / 2f, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.zero));
    }

    [Fact]
    public void Texture_pixels_round_trip_through_png_and_jpeg()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, new Color(0f, 0f, 1f, 0.5f));
        byte[] png = t.EncodeToPNG();

        var back = Texture2D.FromImage(png)!;
        Assert.Equal(3, back.width);
        Assert.Equal(2, back.height);
        Assert.Equal((Color32)Color.red, (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)back.GetPixel(2, 1));
        // A pixel that was never set comes back white, the colour a new texture starts with.
        Assert.Equal((Color32)Color.white, (Color32)back.GetPixel(1, 0));

        var big = new Texture2D(16, 16);
        big.SetPixels([.. Enumerable.Repeat(new Color(0.2f, 0.6f, 0.4f), 256)]);
        // JPEG is lossy, so ranges are checked: 0.6 * 255 = 153 for green and 0.2 * 255 = 51 for
        // red.
        Color32 j = Texture2D.FromImage(big.EncodeToJPG(95))!.GetPixel(8, 8);
        Assert.InRange(j.g, 145, 160);
        Assert.InRange(j.r, 45, 60);

        int version = back.version;
        // A failed load returns false and leaves both size and version as they were. The second
        // input begins like a PNG and then breaks off, so it fails even though its first bytes
        // match.
        Assert.False(back.LoadImage([1, 2, 3, 4]));
        Assert.False(back.LoadImage([0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 1]));
        Assert.Equal(3, back.width);
        Assert.Equal(version, back.version);
    }

    [Fact]
    public void Atlas_finds_sprites_by_name()
    {
        Texture2D tex = Solid(8, 4, Color.white);
        SpriteAtlas atlas = SpriteAtlas.FromRects(tex, [("a", new Rect(0f, 0f, 4f, 4f)), ("b", new Rect(4f, 0f, 4f, 4f))]);
        Assert.Equal(2, atlas.spriteCount);
        Assert.Equal(new Rect(4f, 0f, 4f, 4f), atlas.GetSprite("b")!.rect);
        // The "(Clone)" ending is ignored in the lookup, and the same sprite object comes back.
        Assert.Same(atlas.GetSprite("a"), atlas.GetSprite("a(Clone)"));
        Assert.Null(atlas.GetSprite("c"));
        // The rectangle would end at x = 10 in a texture 8 pixels wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(6f, 0f, 4f, 4f), Vector2.zero));
    }

    [Fact]
    public void Headless_camera_render_into_a_target_reads_back_its_clear_colour()
    {
        Camera cam = OrthoCamera();
        cam.backgroundColor = new Color(1f, 0.5f, 0f);
        cam.targetTexture = new RenderTexture(8, 4);
        cam.Render();
        // ReadPixels copies from the active target, so the target has to be made active first. The
        // pixel checked is the last of the 8 by 4, which shows that the clear and the copy reach
        // the far corner.
        RenderTexture.active = cam.targetTexture;
        var shot = new Texture2D(8, 4);
        shot.ReadPixels(new Rect(0f, 0f, 8f, 4f), 0, 0);
        Assert.Equal(new Color32(255, 128, 0, 255), (Color32)shot.GetPixel(7, 3));
    }
}
