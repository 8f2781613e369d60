/*
 * Exercises the draw list that SceneDrawList.Build keeps for a camera from frame to frame. Make
 * sets up a fixed scene, Prepare and Apply alter it by the name of a change, and Snapshot and Same
 * compare the kept list with one filled after keptDraw.Forget. Two counters tell how a change was
 * taken: DrawList.Stamp stays the same while a list is rewritten in place, and
 * SceneDrawList.builds moves when a list is built again. Further tests look at the range of
 * vertices written, allocation, two cameras, and a camera that falls behind the log of changes.
 */
using System.Runtime.InteropServices;

namespace Orin.Engine.Tests;

/// <summary>A camera's list kept between builds and rewritten where something changed must equal the list
/// built afresh, vertex for vertex and batch for batch, after every kind of change that can follow still
/// frames; the common small changes must rewrite it in place rather than build it again.</summary>
public sealed class KeptDrawListTests : EngineTest
{
    /// <summary>
    /// Serves as the screen's size, the target's size and the camera's extent at once, so one world
    /// unit is one pixel.
    /// </summary>
    private const int Width = 320, Height = 240;

    /// <summary>
    /// Handles to the parts of the scene that Apply and the tests change after the first build.
    /// </summary>
    private sealed class Scene
    {
        public required Camera Cam;
        public required SceneObject Field;
        public required List<SpriteRenderer> Sprites;
        /// <summary>
        /// Both are cut from Texture, so swapping one for the other leaves the texture of a batch
        /// alone.
        /// </summary>
        public required Sprite[] Kinds;
        /// <summary>
        /// Has a texture of its own, so a sprite that takes it can no longer share a batch with its
        /// neighbours.
        /// </summary>
        public required Sprite Other;
        /// <summary>
        /// Worn by every seventh sprite, so one change to it reaches several renderers that are
        /// spread over the list.
        /// </summary>
        public required Material Shared;
        public required Mesh Mesh;
        /// <summary>
        /// Parent of Layout; resizing it moves the sprite there without touching that sprite's
        /// node.
        /// </summary>
        public required RectNode Panel;
        public required SceneObject Layout;
        public required Texture2D Texture;
    }

    private static Texture2D Checker(int size, Color a, Color b)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? a : b);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Builds the same scene on each call, so the sprite numbers used in Apply stand for known
    /// states: texture by i % 2, sorting order by i % 3, shared material where i % 7 is 0.
    /// </summary>
    private static Scene Make()
    {
        Screen.SetSize(Width, Height);
        // the camera draws into a target of its own, so the screen's size is the layout's alone
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = Height / 2f;
        cam.targetTexture = new RenderTexture(Width, Height);
        // Centred like this, the view covers x from 0 to 320 and y from 0 to 240, the range the
        // random positions below are drawn from.
        cam.node.position = new Vector3(Width / 2f, Height / 2f, -10f);
        Texture2D tex = Checker(16, Color.white, Color.red);
        // At one pixel a unit, the first is the 8 by 8 corner of the texture and the second the
        // whole 16 by 16.
        Sprite[] kinds = [Sprite.Create(tex, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f), 1f), Sprite.Create(tex, 1f)];
        var shared = new Material("Sprites/Default") { name = "shared" };
        var field = new SceneObject("field");
        // The fixed seed makes a failure repeat; adding or reordering draws from it would shift
        // the values of the sprites that follow.
        var rng = new Random(5);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 60; i++)
        {
            var r = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            r.node.SetParent(field.node, false);
            r.sprite = kinds[i % 2];
            r.color = new Color(0.5f + rng.NextSingle() / 2f, 0.5f + rng.NextSingle() / 2f, 1f, 0.5f + rng.NextSingle() / 2f);
            // Orders 0, 1 and 2 are dealt in turn, so neighbours in creation order are not
            // neighbours in the list.
            r.sortingOrder = i % 3;
            if (i % 7 == 0)
                r.sharedMaterial = shared;
            r.node.localPosition = new Vector3(rng.NextSingle() * Width, rng.NextSingle() * Height, 0f);
            r.node.localRotation = Quaternion.Euler(0f, 0f, rng.NextSingle() * 90f);
            sprites.Add(r);
        }
        var tri = new SceneObject("tri");
        var mesh = new Mesh { vertices = [new(0f, 0f, 0f), new(100f, 10f, 0f), new(20f, 90f, 0f)], triangles = [0, 1, 2] };
        tri.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Order 1 puts the mesh between sprites of order 0 and 2, so the list mixes both kinds of
        // renderer.
        tri.AddComponent<MeshRenderer>().sortingOrder = 1;
        // a sprite placed by a layout: its node has no setter of its own called when the layout moves it
        var canvas = new SceneObject("canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("panel", rect: true);
        panel.node.SetParent(canvas.node, false);
        var panelNode = (RectNode)panel.node;
        // Equal anchors pin the panel to the canvas's middle with a size of its own, so a new
        // screen size moves it.
        panelNode.anchorMin = panelNode.anchorMax = new Vector2(0.5f, 0.5f);
        panelNode.sizeDelta = new Vector2(100f, 60f);
        var layout = new SceneObject("layout", rect: true);
        layout.node.SetParent(panel.node, false);
        var layoutNode = (RectNode)layout.node;
        // Pinned to the panel's upper right corner, so resizing the panel carries this node along.
        layoutNode.anchorMin = layoutNode.anchorMax = new Vector2(1f, 1f);
        layoutNode.sizeDelta = new Vector2(10f, 10f);
        SpriteRenderer cornerSprite = layout.AddComponent<SpriteRenderer>();
        cornerSprite.sprite = kinds[1];
        cornerSprite.sortingOrder = 2;
        return new Scene
        {
            Cam = cam,
            Field = field,
            Sprites = sprites,
            Kinds = kinds,
            Other = Sprite.Create(Checker(4, Color.blue, Color.green), 1f),
            Shared = shared,
            Mesh = mesh,
            Panel = panelNode,
            Layout = layout,
            Texture = tex,
        };
    }

    /// <summary>How a kept list must take a change: rewritten in place, laid out again from the changed
    /// renderer on (what lies before it untouched), or built again.</summary>
    public enum Taken
    {
        /// <summary>
        /// The stamp and the build count both stay as they were.
        /// </summary>
        InPlace,
        /// <summary>
        /// The stamp changes but the build count does not.
        /// </summary>
        FromIt,
        /// <summary>
        /// The stamp and the build count both change.
        /// </summary>
        Afresh,
    }

    /// <summary>
    /// The strings are keys as well as labels: Prepare and Apply switch on them, so a new row needs
    /// a case of the same name in Apply.
    /// </summary>
    public static TheoryData<string, Taken> Changes => new()
    {
        { "a sprite moved", Taken.InPlace },
        { "a sprite moved and tinted", Taken.InPlace },
        { "a sprite moved and flipped", Taken.InPlace },
        { "their parent moved", Taken.InPlace },
        { "a tint", Taken.InPlace },
        { "a sprite of the same texture", Taken.InPlace },
        { "a flip", Taken.InPlace },
        { "the shared material's colour", Taken.InPlace },
        { "a mesh's vertices", Taken.InPlace },
        { "the layout's rectangle", Taken.InPlace },
        { "the screen's size under a layout", Taken.InPlace },
        { "a sprite of another texture", Taken.FromIt },
        { "a block", Taken.FromIt },
        { "a sprite out of view", Taken.FromIt },
        { "a sprite back into view", Taken.FromIt },
        { "sprites moved, one of them out of view", Taken.FromIt },
        { "an order key that reorders", Taken.Afresh },
        { "a sorting layer", Taken.Afresh },
        { "the shared material's queue", Taken.Afresh },
        { "the shared material's shader", Taken.Afresh },
        { "disabled", Taken.Afresh },
        { "enabled again", Taken.Afresh },
        { "the parent deactivated", Taken.Afresh },
        { "a new sprite", Taken.Afresh },
        { "a sprite destroyed", Taken.Afresh },
        { "the camera moved", Taken.Afresh },
        { "the camera's size", Taken.Afresh },
        { "the culling mask", Taken.Afresh },
        { "an object's layer", Taken.Afresh },
        { "the texture's size", Taken.Afresh },
        { "a script reparented a sprite under the layout", Taken.Afresh },
    };

    // What a change needs in place before the still frames.
    private static void Prepare(Scene s, string change)
    {
        // Sprite 14 must be missing from the first build, or enabling it would change nothing.
        if (change == "enabled again")
            s.Sprites[14].enabled = false;
        // Hides layer 4 from the start, so that moving sprite 18 to it later takes that sprite out
        // of the list.
        if (change == "an object's layer")
            s.Cam.cullingMask = ~(1 << 4);
        // The view begins at x = 0, so -500 puts the sprite well outside it.
        if (change == "a sprite back into view")
            s.Sprites[19].node.localPosition = new Vector3(-500f, 0f, 0f);
    }

    /// <summary>
    /// Makes exactly the named change and builds nothing itself; the caller reads its counters
    /// between this and the next Build.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        SpriteRenderer[] r = [.. s.Sprites];
        switch (change)
        {
            case "a sprite moved": r[3].node.localPosition += new Vector3(5f, -3f, 0f); break;
            case "a sprite moved and tinted":
                r[3].node.localPosition += new Vector3(5f, -3f, 0f);
                r[3].color = Color.green;
                break;
            case "a sprite moved and flipped":
                r[4].node.localPosition += new Vector3(-2f, 6f, 0f);
                r[4].flipY = true;
                break;
            case "their parent moved": s.Field.node.position += new Vector3(2f, 1f, 0f); break;
            case "a tint": r[5].color = Color.green; break;
            // Sprite 6 is even and so wears Kinds[0]; this swaps the rectangle while the texture
            // stays.
            case "a sprite of the same texture": r[6].sprite = s.Kinds[1]; break;
            case "a flip": r[8].flipX = true; break;
            case "the shared material's colour": s.Shared.color = new Color(0.2f, 1f, 0.4f, 0.8f); break;
            // Three vertices again, so the new ones fit the place of the old.
            case "a mesh's vertices": s.Mesh.vertices = [new(0f, 0f, 0f), new(120f, 30f, 0f), new(10f, 100f, 0f)]; break;
            case "the layout's rectangle": s.Panel.sizeDelta = new Vector2(140f, 90f); break;
            case "the screen's size under a layout":
                // No frame is stepped here, so the canvases must be updated by hand for the new
                // size to reach the layout before the next Build.
                Screen.SetSize(Width + 40, Height + 20);
                Canvas.ForceUpdateCanvases();
                break;
            case "a sprite of another texture": r[10].sprite = s.Other; break;
            // Sprite 11 had order 11 % 3 = 2; with 7 it goes behind the rest of the scene's order
            // keys, which end at 2.
            case "an order key that reorders": r[11].sortingOrder = 7; break;
            case "a sorting layer": r[12].sortingLayerID = 3; break;
            case "a block":
                var block = new MaterialPropertyBlock();
                block.SetColor(Material.ColorProperty, Color.cyan);
                r[13].SetPropertyBlock(block);
                break;
            case "the shared material's queue": s.Shared.renderQueue = 1000; break;
            case "the shared material's shader": s.Shared.shader = Shader.Find("Unlit/Texture")!; break;
            case "disabled": r[14].enabled = false; break;
            case "enabled again": r[14].enabled = true; break;
            // Switches off sprite 15's own object; the field that holds the sprites stays active.
            case "the parent deactivated": r[15].sceneObject.SetActive(false); break;
            case "a new sprite":
                var added = new SceneObject("added").AddComponent<SpriteRenderer>();
                added.sprite = s.Kinds[0];
                added.node.position = new Vector3(50f, 50f, 0f);
                break;
            case "a sprite destroyed": EngineObject.DestroyImmediate(r[16].sceneObject); break;
            case "the camera moved": s.Cam.node.position += new Vector3(60f, 0f, 0f); break;
            case "the camera's size": s.Cam.orthographicSize *= 0.5f; break;
            // Sprite 17 moves to the masked layer as well, so that the new mask has something to
            // leave out and shows in the list.
            case "the culling mask": s.Cam.cullingMask = ~(1 << 4); r[17].sceneObject.layer = 4; break;
            case "an object's layer": r[18].sceneObject.layer = 4; break;
            case "a sprite out of view": r[19].node.localPosition = new Vector3(-500f, 0f, 0f); break;
            case "a sprite back into view": r[19].node.localPosition = new Vector3(30f, 40f, 0f); break;
            case "sprites moved, one of them out of view":
                // Moves sprites 0, 3, 6 and so on up to 57. Sprite 19 is not among them, so the
                // moves and the loss from view fall on different sprites of the same frame.
                for (int i = 0; i < r.Length; i += 3)
                    r[i].node.localPosition += new Vector3(2f, 1f, 0f);
                r[19].node.localPosition = new Vector3(-500f, 0f, 0f);
                break;
            case "the texture's size": s.Texture.Reinitialize(32, 32); break;
            // With false the local position is kept, so the sprite's world position now follows
            // the layout's node.
            case "a script reparented a sprite under the layout": r[20].node.SetParent(s.Layout.node, false); break;
            // A name with no case fails loudly instead of testing a scene that did not change.
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Builds once, repeats two still frames, applies one change and builds again. The counters
    /// must show the expected way of taking it, and the result must match a list built from
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_list_after_a_change_is_the_list_built_afresh(string change, Taken taken)
    {
        Scene s = Make();
        Prepare(s, change);
        var list = new DrawList();
        SceneDrawList.Build(s.Cam, list);
        // Guards the comparisons below, which would also hold for two empty lists; the 60 sprites
        // alone can give up to 240 vertices.
        Assert.True(list.VertexCount > 100, "the scene drew too little");
        (DrawVertex[] Vertices, DrawBatch[] Batches) before = Snapshot(list);
        // still frames keep the list as it is
        for (int i = 0; i < 2; i++)
        {
            int stamp = list.Stamp;
            SceneDrawList.Build(s.Cam, list);
            Assert.Equal(stamp, list.Stamp);
            Same(before, Snapshot(list), "a still frame");
        }

        Apply(s, change);
        // Read after the change and before the build, so only this one build can move them. The
        // build count belongs to the class and not to the list, hence the comparison with an
        // earlier value.
        int kept = list.Stamp, builds = SceneDrawList.builds;
        SceneDrawList.Build(s.Cam, list);
        // Comparing the two truth values checks both directions: an in-place change must keep the
        // stamp, and the other two kinds must alter it.
        Assert.True((kept == list.Stamp) == (taken == Taken.InPlace), change + (taken == Taken.InPlace ? ": not rewritten in place" : ": rewritten in place"));
        Assert.True((builds != SceneDrawList.builds) == (taken == Taken.Afresh), change + (taken == Taken.Afresh ? ": not built again" : ": built again"));
        (DrawVertex[] Vertices, DrawBatch[] Batches) after = Snapshot(list);

        var fresh = new DrawList();
        // Without this the camera could go on from its kept state; forgetting it makes the next
        // build a full one to measure against.
        s.Cam.keptDraw.Forget();
        SceneDrawList.Build(s.Cam, fresh);
        Same(Snapshot(fresh), after, change);
        // A change with no visible effect would let a stale list pass, so at least the vertices or
        // the batches must differ from before.
        Assert.False(before.Vertices.AsSpan().SequenceEqual(after.Vertices) && before.Batches.SequenceEqual(after.Batches),
            change + ": the change did not show in the list");
    }

    /// <summary>
    /// Reads the range of vertices written from TakeChanges, which is what a still frame must leave
    /// empty and a single move must keep small.
    /// </summary>
    [Fact]
    public void A_still_frame_of_sprites_writes_nothing_and_a_move_writes_only_that_sprite()
    {
        Scene s = Make();
        // With the layout's sprite and the triangle gone, only the 60 sprites of the field are
        // left to draw.
        EngineObject.DestroyImmediate(s.Layout);
        EngineObject.DestroyImmediate(SceneObject.Find("tri"));
        var list = new DrawList();
        SceneDrawList.Build(s.Cam, list);
        SceneDrawList.Build(s.Cam, list);
        // Taking the range also clears it, so the next call tells only of the build in between.
        _ = list.TakeChanges();
        SceneDrawList.Build(s.Cam, list);
        (int from, int to) = list.TakeChanges();
        // An empty range has its start at or past its end.
        Assert.True(from >= to, $"a still frame wrote vertices {from}..{to}");

        s.Sprites[30].node.localPosition += new Vector3(1f, 1f, 0f);
        SceneDrawList.Build(s.Cam, list);
        (from, to) = list.TakeChanges();
        // One sprite is a quad of four vertices.
        Assert.Equal(4, to - from);
    }

    /// <summary>
    /// Measures the bytes allocated on this thread over 100 frames, after 40 frames of warming up.
    /// </summary>
    [Fact]
    public void A_steady_frame_of_moving_sprites_allocates_nothing()
    {
        Scene s = Make();
        var list = new DrawList();
        void Frame(int f)
        {
            // every sprite moves; now and then one leaves the view and comes back, so the list is laid out again
            for (int i = 0; i < s.Sprites.Count; i++)
                s.Sprites[i].node.localPosition += new Vector3(f % 2 == 0 ? 1f : -1f, 0f, 0f);
            // Runs in rounds of four frames: sprite 7 leaves at f % 4 = 0, stays away for 1,
            // returns at 2 and stays for 3. The shifts of -1000 and 1000 cancel, so positions do
            // not drift.
            s.Sprites[7].node.localPosition += new Vector3(f % 4 == 0 ? -1000f : f % 4 == 2 ? 1000f : 0f, 0f, 0f);
            Step();
            SceneDrawList.Build(s.Cam, list);
            _ = list.TakeChanges();
        }
        // Ten whole rounds let buffers grow to their final size, and code that runs once do so,
        // before the count begins.
        for (int f = 0; f < 40; f++)
            Frame(f);
        int builds = SceneDrawList.builds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 40, a multiple of four, so the rounds carry on without a jump: 25 of them are
        // measured.
        for (int f = 40; f < 140; f++)
            Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Laying the list out again when sprite 7 leaves or returns must not turn into a full
        // build.
        Assert.Equal(builds, SceneDrawList.builds);
    }

    /// <summary>
    /// Shows that one camera's build does not use up changes the other has yet to see.
    /// </summary>
    [Fact]
    public void Two_cameras_keep_lists_of_their_own_and_each_sees_every_change()
    {
        Scene s = Make();
        var second = new SceneObject("second").AddComponent<Camera>();
        second.orthographic = true;
        // With no target of its own this camera takes the screen's shape, 4 to 3, so it sees x
        // from 20 to 180 and y from 40 to 160: a part of the sprites only.
        second.orthographicSize = 60f;
        second.node.position = new Vector3(100f, 100f, -10f);
        var main = new DrawList();
        var other = new DrawList();
        // Compares a camera's kept list with a fresh one, then binds the camera to its kept list
        // again.
        void Check(Camera cam, DrawList list, string what)
        {
            var fresh = new DrawList();
            (DrawVertex[], DrawBatch[]) kept = Snapshot(list);
            cam.keptDraw.Forget();
            SceneDrawList.Build(cam, fresh);
            Same(Snapshot(fresh), kept, what);
            // back to the kept list, so the next frame's changes are taken in place
            SceneDrawList.Build(cam, list);
        }
        SceneDrawList.Build(s.Cam, main);
        SceneDrawList.Build(second, other);
        // Each frame touches four separate sprites. Those changed after the first camera's build
        // reach it only in the next frame, mixed with newer changes.
        for (int frame = 0; frame < 6; frame++)
        {
            // each camera builds between changes that the other one sees later
            s.Sprites[frame].color = Color.black;
            s.Sprites[frame + 10].node.localPosition += new Vector3(1f, 1f, 0f);
            SceneDrawList.Build(s.Cam, main);
            Check(s.Cam, main, $"frame {frame}, the first camera");
            s.Sprites[frame + 20].node.localPosition += new Vector3(1f, 1f, 0f);
            s.Sprites[frame + 40].flipY = true;
            SceneDrawList.Build(second, other);
            Check(second, other, $"frame {frame}, the second camera");
        }
    }

    /// <summary>
    /// Lets one camera fall behind while another keeps up. The late camera can no longer learn of
    /// every change from the log, so its list must still come out right by a full build.
    /// </summary>
    [Fact]
    public void A_camera_that_missed_more_changes_than_the_log_holds_builds_its_list_afresh()
    {
        Scene s = Make();
        var list = new DrawList();
        SceneDrawList.Build(s.Cam, list);
        // another camera reads the log between the changes, so every change is noted again
        var other = new SceneObject("other").AddComponent<Camera>();
        var otherList = new DrawList();
        // the first change is in no later part of the log
        s.Sprites[0].flipX = true;
        // 40 rounds over 59 sprites make 2360 changes, and the colour differs from round to round
        // so that each assignment is a real change.
        for (int round = 0; round < 40; round++)
        {
            foreach (SpriteRenderer r in s.Sprites.Skip(1))
                r.color = new Color(round / 40f, 1f - round / 40f, 0.5f, 1f);
            SceneDrawList.Build(other, otherList);
        }
        // This camera's list still dates from before sprite 0 was flipped; patching it from the
        // newest changes alone would lose the flip.
        SceneDrawList.Build(s.Cam, list);
        var fresh = new DrawList();
        s.Cam.keptDraw.Forget();
        SceneDrawList.Build(s.Cam, fresh);
        Same(Snapshot(fresh), Snapshot(list), "after the log started again");
    }

    /// <summary>
    /// Copies both arrays, because later builds write into the same list.
    /// </summary>
    private static (DrawVertex[] Vertices, DrawBatch[] Batches) Snapshot(DrawList list) => (list.Vertices.ToArray(), [.. list.Batches]);

    /// <summary>
    /// Compares batches, then the vertex count, then vertices. The count must come first, since the
    /// search below uses the expected length to index both arrays.
    /// </summary>
    private static void Same((DrawVertex[] Vertices, DrawBatch[] Batches) expected, (DrawVertex[] Vertices, DrawBatch[] Batches) actual, string what)
    {
        Assert.True(expected.Batches.SequenceEqual(actual.Batches),
            $"{what}: batches differ:\n{string.Join("\n", expected.Batches)}\nagainst\n{string.Join("\n", actual.Batches)}");
        Assert.Equal(expected.Vertices.Length, actual.Vertices.Length);
        // Finds the first vertex whose raw bytes differ, so even 0 and -0 count as different; -1
        // means none was found.
        int differing = Enumerable.Range(0, expected.Vertices.Length)
            .FirstOrDefault(i => !MemoryMarshal.AsBytes(expected.Vertices.AsSpan(i, 1)).SequenceEqual(MemoryMarshal.AsBytes(actual.Vertices.AsSpan(i, 1))), -1);
        Assert.True(differing < 0, $"{what}: vertex {differing} differs");
    }
}
