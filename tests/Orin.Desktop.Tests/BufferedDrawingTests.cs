/*
 * Draws one crowded scene repeatedly, switching the renderer between per-vertex and buffered
 * drawing, and compares the pixels read back. The single test first checks a still scene, then a
 * handful of changes at once, then a table of single changes applied one after another. Draw
 * selects the mode and can make every camera forget its kept list, so the buffered picture of a
 * change must be taken before the reference built afresh. Changes accumulate, so later table
 * entries rely on the state earlier ones leave.
 */
using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

/// <summary>The vertex-buffer path against the immediate-mode path it replaced, in the same window: every
/// pixel of the same frame must match, on the first frame (all sent), a still frame (nothing sent) and a
/// frame where some sprites moved, changed colour, order or went away (parts sent). After still frames each
/// camera's kept list is rewritten only where something changed; every kind of change is then drawn against
/// immediate mode from lists built afresh.</summary>
public sealed class BufferedDrawingTests : WindowTest
{
    /// <summary>
    /// At four vertices a quad this is 72,000 vertices, the bound a partial upload must stay under
    /// below.
    /// </summary>
    private const int Sprites = 18_000;

    [WindowFact]
    public void Buffered_drawing_matches_immediate_mode_pixel_for_pixel()
    {
        Open("buffered");
        RaylibRenderer renderer = Window!.Renderer;
        // The fixed seed gives the same scene on every run; adding or reordering calls to it
        // changes everything placed afterwards.
        var rng = new Random(11);

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        // Half the window's height makes one world unit one pixel, and the position below puts
        // world (0, 0) at the bottom-left corner.
        cam.orthographicSize = Height / 2f;
        cam.node.position = new Vector3(Width / 2f, Height / 2f, -10f);
        cam.backgroundColor = new Color(0.1f, 0.2f, 0.3f);
        // a second camera over the bottom-left corner sees the same world through its own buffer
        var corner = new SceneObject("corner").AddComponent<Camera>();
        corner.orthographic = true;
        corner.orthographicSize = 40f;
        // The higher depth draws this camera after the main one, over its corner of the picture.
        corner.depth = 1f;
        corner.rect = new Rect(0f, 0f, 0.3f, 0.3f);
        corner.node.position = new Vector3(100f, 100f, -10f);
        corner.backgroundColor = Color.black;

        Sprite[] sprites = [Pattern(Color.white, Color.red), Pattern(Color.green, Color.blue), Pattern(Color.yellow, Color.magenta)];
        var additive = new Material(Shader.Find("Particles/Additive")!);
        // a triangle drawn first, so the quads after it do not start on a multiple of four vertices
        var tri = new SceneObject("tri");
        var triMesh = new Mesh { vertices = [new(0f, 0f, 0f), new(300f, 20f, 0f), new(40f, 220f, 0f)], triangles = [0, 1, 2] };
        tri.AddComponent<MeshFilter>().sharedMesh = triMesh;
        var triRenderer = tri.AddComponent<MeshRenderer>();
        // Below the sprites' orders of 0 and up, which puts these three vertices ahead of the
        // quads.
        triRenderer.sortingOrder = -5;
        var all = new List<SpriteRenderer>();
        for (int i = 0; i < Sprites; i++)
        {
            var r = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            r.sprite = sprites[rng.Next(sprites.Length)];
            r.color = new Color(0.5f + rng.NextSingle() / 2f, 0.5f + rng.NextSingle() / 2f, 0.5f + rng.NextSingle() / 2f, 0.4f + rng.NextSingle() * 0.6f);
            r.sortingOrder = rng.Next(4);
            r.flipX = rng.Next(5) == 0;
            // Scattered state breaks: every 997th sprite (19 in all) uses the additive material
            // and every 1499th (13) carries a property block. Sprite 0 has both.
            if (i % 997 == 0)
                r.sharedMaterial = additive;
            if (i % 1499 == 0)
            {
                var block = new MaterialPropertyBlock();
                block.SetColor(Material.ColorProperty, Color.cyan);
                r.SetPropertyBlock(block);
            }
            r.node.position = new Vector3(rng.NextSingle() * (Width + 20f) - 10f, rng.NextSingle() * (Height + 20f) - 10f, 0f);
            r.node.localRotation = Quaternion.Euler(0f, 0f, rng.NextSingle() * 360f);
            r.node.localScale = Vector3.one * (0.5f + rng.NextSingle());
            all.Add(r);
        }
        // a group under one parent, and a sprite placed by a canvas layout
        var group = new SceneObject("group");
        group.node.position = new Vector3(200f, 60f, 0f);
        for (int i = 0; i < 300; i++)
        {
            var r = new SceneObject("g" + i).AddComponent<SpriteRenderer>();
            r.sprite = sprites[i % sprites.Length];
            r.sortingOrder = 4;
            r.node.SetParent(group.node, false);
            // Rows of 20, four units apart: sprite 45 lands in column 5, row 2, at (20, 8). Half
            // scale makes the 8-unit sprites 4 units wide, so neighbours touch without
            // overlapping.
            r.node.localPosition = new Vector3(i % 20 * 4f, i / 20 * 4f, 0f);
            r.node.localScale = new Vector3(0.5f, 0.5f, 1f);
        }

        // canvases: an image, a text and a clipped child
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var mask = UiChild(canvas, "mask", new Vector2(60f, 40f), new Vector2(-80f, 60f));
        mask.AddComponent<RectMask2D>();
        mask.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.5f);
        UiChild(mask, "clipped", new Vector2(120f, 20f), new Vector2(30f, 0f)).AddComponent<Image>().color = Color.red;
        Text text = UiChild(canvas, "text", new Vector2(200f, 40f), new Vector2(40f, -80f)).AddComponent<Text>();
        text.text = "Orin 缓冲 123";
        text.fontSize = 24;
        text.color = Color.white;
        var panel = UiChild(canvas, "panel", new Vector2(80f, 60f), new Vector2(-40f, -40f));
        var placed = UiChild(panel, "placed", new Vector2(10f, 10f), Vector2.zero);
        var placedNode = (RectNode)placed.node;
        // Anchored to the panel's upper right corner, so resizing the panel moves this sprite
        // without its own node being touched; the canvas layout change below depends on that.
        placedNode.anchorMin = placedNode.anchorMax = new Vector2(1f, 1f);
        SpriteRenderer byLayout = placed.AddComponent<SpriteRenderer>();
        byLayout.sprite = sprites[1];
        byLayout.sortingOrder = 5;
        byLayout.node.localScale = new Vector3(3f, 3f, 1f);

        RunFrames(2);
        Color32[] reference = Draw(renderer, perVertex: true);
        // Takes the first pixel as a sample of the background. Without this check two blank
        // pictures would match and prove nothing.
        Assert.True(reference.Count(p => p != reference[0]) > Width * Height / 2, "the scene drew too little to compare");
        AssertSamePixels(reference, Draw(renderer, perVertex: false), "first buffered frame");
        Color32[] still = Draw(renderer, perVertex: false);
        // Nothing changed since the previous buffered draw, so nothing may be sent; the pixel
        // check after it shows that the vertices already uploaded still give the whole picture.
        Assert.Equal(0, renderer.VerticesSent);
        AssertSamePixels(reference, still, "still frame");

        // a few changes: moves, a colour, an order, one gone early in the list (everything after it shifts)
        for (int i = 0; i < 40; i++)
            all[rng.Next(all.Count)].node.position += new Vector3(7f, -3f, 0f);
        all[5].color = Color.red;
        all[100].sortingOrder = 3;
        all[3].enabled = false;
        // The buffered draw comes first because the reference after it forgets the kept lists,
        // which would turn this into a test of a full rebuild.
        Color32[] changed = Draw(renderer, perVertex: false);
        // Zero would mean the changes were missed, and 72,000 or more that the sprites were in
        // effect sent again whole.
        Assert.True(renderer.VerticesSent is > 0 and < Sprites * 4, $"{renderer.VerticesSent} vertices sent after a few changes");
        Color32[] changedReference = Draw(renderer, perVertex: true, afresh: true);
        AssertSamePixels(changedReference, changed, "frame after changes");
        // Compares the references before and after, so the match above cannot pass on changes that
        // were hidden under other sprites.
        Assert.True(reference.Where((p, i) => p != changedReference[i]).Count() > 100, "the changes did not show");

        var yellow = new MaterialPropertyBlock();
        // sprites over all others in a row of their own, so their changes show
        var top = new List<SpriteRenderer>();
        // Order 8 lies above the group's 4 and the layout sprite's 5. Centres run from x = 30 to
        // 275 in steps of 35 and each sprite is 16 units wide, so none covers another.
        for (int i = 0; i < 8; i++)
        {
            var r = new SceneObject("top" + i).AddComponent<SpriteRenderer>();
            r.sprite = sprites[i % sprites.Length];
            r.sortingOrder = 8;
            r.node.position = new Vector3(30f + i * 35f, 215f, 0f);
            r.node.localScale = new Vector3(2f, 2f, 1f);
            top.Add(r);
        }
        (string What, Action Change)[] changes =
        [
            ("a sprite moved", () => top[^1].node.position += new Vector3(9f, 4f, 0f)),
            ("their parent moved", () => group.node.position += new Vector3(-30f, 12f, 0f)),
            ("a tint", () => top[^2].color = Color.black),
            ("a sprite swapped", () => top[^3].sprite = sprites[(Array.IndexOf(sprites, top[^3].sprite) + 1) % sprites.Length]),
            ("a flip", () => top[^4].flipY = !top[^4].flipY),
            ("an order key", () => top[^5].sortingOrder = 0),
            ("disabled", () => top[^6].enabled = false),
            ("enabled", () => top[^6].enabled = true),
            ("added", () =>
            {
                // The name is what the later "destroyed" entry searches for, and order 9 keeps the
                // sprite above the top row.
                var added = new SceneObject("added").AddComponent<SpriteRenderer>();
                added.sprite = sprites[2];
                added.sortingOrder = 9;
                added.node.position = new Vector3(150f, 150f, 0f);
                added.node.localScale = new Vector3(4f, 4f, 1f);
            }),
            ("destroyed", () => EngineObject.DestroyImmediate(SceneObject.Find("added"))),
            ("a camera moved", () => corner.node.position += new Vector3(15f, 5f, 0f)),
            ("a material value", () => additive.color = new Color(0.2f, 0.9f, 0.3f, 1f)),
            ("a block", () =>
            {
                // The table mostly spreads its changes over different sprites of the top row,
                // counted from the end: ^7 is the second of the eight.
                yellow.SetColor(Material.ColorProperty, Color.yellow);
                top[^7].SetPropertyBlock(yellow);
            }),
            ("a canvas layout", () => ((RectNode)panel.node).sizeDelta = new Vector2(150f, 110f)),
            // the list is laid out again from the sprite on, and only that part goes up again
            ("moves, one sprite out of view", () =>
            {
                // Goes from x = 30 to -970, outside both cameras, while the last sprite stays in
                // view and moves in the same frame. The next entry brings this one back 6 units
                // lower than it was.
                top[^8].node.position += new Vector3(-1000f, 0f, 0f);
                top[^1].node.position += new Vector3(-4f, -2f, 0f);
            }),
            ("back into view", () => top[^8].node.position += new Vector3(1000f, -6f, 0f)),
        ];
        foreach ((string what, Action change) in changes)
        {
            // The previous pass ended by forgetting the lists, so two still draws come first: the
            // change then meets a kept list, and a mismatch already present is not blamed on it.
            Color32[] before = Draw(renderer, perVertex: false);
            AssertSamePixels(before, Draw(renderer, perVertex: false), what + ": the still frame before");
            change();
            RunFrames(1);
            // Taken before the afresh draw for the same reason as above: forgetting the lists
            // first would hide a faulty rewrite.
            Color32[] kept = Draw(renderer, perVertex: false);
            Color32[] afresh = Draw(renderer, perVertex: true, afresh: true);
            AssertSamePixels(afresh, kept, what);
            Assert.True(before.Where((p, i) => p != afresh[i]).Any(), what + ": the change did not show");
        }
    }

    private static Color32[] Draw(RaylibRenderer renderer, bool perVertex, bool afresh = false)
    {
        // afresh: every camera's list is built from nothing, not rewritten from the kept one
        if (afresh)
        {
            // Each camera keeps a list of its own, so clearing one alone would leave the other's
            // picture built from kept data.
            foreach (Camera camera in Camera.allCameras)
                camera.keptDraw.Forget();
        }
        renderer.PerVertex = perVertex;
        try
        {
            return DrawAndRead(renderer);
        }
        finally
        {
            // Restored even when the draw throws, so frames run between calls to this method use
            // the buffered path.
            renderer.PerVertex = false;
        }
    }

    private static SceneObject UiChild(SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var o = new SceneObject(name, rect: true);
        // Parented before the size and position are set, so both are taken relative to the parent.
        o.node.SetParent(parent.node, false);
        var rn = (RectNode)o.node;
        rn.sizeDelta = size;
        rn.anchoredPosition = at;
        return o;
    }

    private static Sprite Pattern(Color a, Color b)
    {
        var t = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
        {
            // Diagonal stripes: (1, 2) sums to 3 and gets the first colour, (1, 1) sums to 2 and
            // gets the second. A flip reverses the slant, so it shows in the pixels.
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, (x + y) % 3 == 0 ? a : b);
        }
        t.Apply();
        // One pixel per unit makes the sprite 8 world units wide, hence 8 screen pixels at scale 1
        // under the main camera.
        return Sprite.Create(t, 1f);
    }
}
