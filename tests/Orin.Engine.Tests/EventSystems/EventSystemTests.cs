/*
 * Tests how pointer, touch, scroll and selection input becomes events on scene objects. The base
 * class supplies canvases, boxes placed by x, y, width and height, and probes that write each
 * event to the journal as "name:Event". A test queues input, calls Step so the event system
 * handles it, then compares Events, which returns what was written since the last call. Enter and
 * Exit are listed just when hover is asked for. Two tests restart the engine with input sources of
 * their own, defined at the end.
 */
namespace Orin.Engine.Tests;

public sealed class EventSystemTests : UITest
{
    [Fact]
    public void A_click_is_enter_down_up_click_and_only_when_released_over_the_pressed_object()
    {
        SceneObject canvas = MakeCanvas();
        EventProbe a = Probe(Box(canvas, "a", 10, 10, 50, 50));
        Probe(Box(canvas, "b", 100, 10, 50, 50));
        Step();
        Input.PointerMove(new Vector2(20, 20));
        Step();
        Input.PointerDown(new Vector2(20, 20));
        Input.PointerUp();
        Step(3);
        // InitDrag comes with the press, before any movement, so it also appears in a plain click.
        Assert.Equal(["a:Enter", "a:Down", "a:InitDrag", "a:Up", "a:Click"], Events(hover: true));
        Assert.Equal(1, a.seen[^1].clickCount);
        Assert.Equal(new Vector2(20, 20), a.seen[^1].pressPosition);

        // Pressed on a, moved over b and released there: a drag, so no click, and b gets the drop.
        Input.PointerDown(new Vector2(20, 20));
        Step();
        Input.PointerMove(new Vector2(120, 20));
        Step();
        Input.PointerUp();
        Step();
        // The release is over b at (120, 20), but Up still goes to a, which took the press. Drop
        // reaches b before a gets EndDrag.
        string[] ev = Events();
        Assert.DoesNotContain("a:Click", ev);
        Assert.DoesNotContain("b:Click", ev);
        Assert.Contains("a:Up", ev);
        Assert.Equal("b:Drop", ev[^2]);
        Assert.Equal("a:EndDrag", ev[^1]);
    }

    [Fact]
    public void Graphics_in_front_block_those_behind_unless_they_take_no_rays_and_masks_clip()
    {
        SceneObject back = MakeCanvas("back", order: 0);
        SceneObject front = MakeCanvas("front", order: 5);
        Probe(Box(back, "low", 0, 0, 200, 200));
        SceneObject a = Box(back, "a", 0, 0, 100, 100);
        Probe(a);
        Probe(Box(back, "b", 50, 50, 100, 100));          // drawn after a: in front of it
        SceneObject glass = Box(front, "glass", 0, 0, 60, 60);
        glass.GetComponent<Image>()!.raycastTarget = false;
        Step();

        // Clicks and returns just the Click events, joined by commas; an empty string means that
        // nothing handled the click.
        string Hit(float x, float y)
        {
            Input.Click(new Vector2(x, y));
            Step(3);
            return string.Join(",", Events().Where(e => e.EndsWith(":Click")));
        }

        // The point lies in low, a and b, and the one drawn last wins.
        Assert.Equal("b:Click", Hit(75, 75));
        Assert.Equal("a:Click", Hit(25, 25));          // under glass, which takes no rays
        glass.GetComponent<Image>()!.raycastTarget = true;
        Assert.Equal("", Hit(25, 25));                 // glass has no handler but blocks
        // (180, 180) is outside a, b and glass, so low is the front graphic there.
        Assert.Equal("low:Click", Hit(180, 180));

        // A mask over b's parent that ends at x = 60 leaves b's part right of it unreachable.
        SceneObject holder = Box(back, "holder", 0, 0, 60, 300, image: false);
        holder.AddComponent<RectMask2D>();
        // c spans x 0 to 200 but the mask ends at 60, so (30, 260) hits it and (150, 260) does
        // not. Nothing else lies there, as low ends at y = 200.
        SceneObject c = Box(holder, "c", 0, 250, 200, 40);
        Probe(c);
        Assert.Equal("c:Click", Hit(30, 260));
        Assert.Equal("", Hit(150, 260));

        // A canvas group that blocks no rays lets the pointer through to what is behind.
        front.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Equal("a:Click", Hit(25, 25));
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_goes_to_the_nearest_drag_handler_up_the_parents()
    {
        // System is the event system from the base class here, not the namespace.
        System.pixelDragThreshold = 10;
        SceneObject canvas = MakeCanvas();
        SceneObject list = Box(canvas, "list", 0, 0, 300, 300);
        EventProbe listProbe = Probe(list);
        SceneObject item = Box(list, "item", 10, 10, 50, 50);
        // ClickOnly has no drag handlers, so the press stays with the item while the drag goes up
        // to the list.
        item.AddComponent<ClickOnly>();
        Step();
        Input.PointerDown(new Vector2(20, 20));
        Step();
        Assert.Equal(["item:Down", "list:InitDrag"], Events());
        Input.PointerMove(new Vector2(26, 20));       // 6 px: no drag yet
        Step();
        Assert.Empty(Events());
        Input.PointerMove(new Vector2(32, 20));       // 12 px from the press
        Step();
        // When the drag starts on another object than the pressed one, the item gets Up at once
        // and loses its click.
        Assert.Equal(["list:BeginDrag", "item:Up", "list:Drag"], Events());
        // The delta counts from the previous frame, 32 - 26 = 6, while the threshold is measured
        // from the press at 20.
        Assert.Equal(new Vector2(6, 0), listProbe.seen[^1].delta);
        Assert.True(listProbe.seen[^1].dragging);
        Input.PointerUp();
        Step();
        // The list is also the nearest drop handler under the pointer, so it receives its own
        // drop.
        Assert.Equal(["list:Drop", "list:EndDrag"], Events());
        Assert.Equal(0, ClickOnly.clicks);
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler_and_host_code_can_send_any_event()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject list = Box(canvas, "list", 0, 0, 300, 300);
        Probe(list);
        Box(list, "item", 10, 10, 50, 50);
        Input.PointerMove(new Vector2(20, 20));
        Input.Scroll(new Vector2(0, -1));
        Step(2);
        Assert.Equal(["list:Scroll"], Events());

        var data = new PointerEventData(System) { position = new Vector2(1, 2) };
        Assert.True(ExecuteEvents.Execute(list, data, EventTriggerType.BeginDrag));
        // Execute returns whether a handler took the event; the canvas has none.
        Assert.False(ExecuteEvents.Execute(canvas, data, EventTriggerType.BeginDrag));
        Assert.Equal(["list:BeginDrag"], Events());
        // Drag handlers take pointer data, so plain event data is refused.
        Assert.Throws<ArgumentException>(() => ExecuteEvents.Execute(list, new BaseEventData(System), EventTriggerType.Drag));
    }

    [Fact]
    public void A_press_and_release_in_the_same_frame_is_a_click()
    {
        // The engine is started again to pass in the input source, so screen size and event system
        // must be set up anew.
        Engine.Reset();
        var source = new OneFrameClick();
        Engine.Start(new EngineOptions { DataPath = DataDir, UserDataPath = Path.Combine(DataDir, "user"), InputSource = source });
        Screen.SetSize(400, 300);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Probe(Box(MakeCanvas(), "a", 0, 0, 100, 100));
        // Lets the pointer arrive over the box before the click is armed.
        Step();
        source.Armed = true;
        Step();
        Assert.Equal(["a:Down", "a:InitDrag", "a:Up", "a:Click"], Events());
    }

    [Fact]
    public void Touches_press_and_click_and_leave_on_release()
    {
        SceneObject canvas = MakeCanvas();
        Probe(Box(canvas, "a", 0, 0, 100, 100));
        Probe(Box(canvas, "b", 200, 0, 100, 100));
        Input.TouchDown(0, new Vector2(50, 50));
        Input.TouchDown(1, new Vector2(250, 50));
        Step();
        Input.TouchUp(0);
        Input.TouchUp(1);
        Step();
        // Within a frame the first finger's events all come before the second's. A lifted touch no
        // longer points anywhere, so Exit follows the release, unlike with the mouse.
        Assert.Equal(["a:Enter", "a:Down", "a:InitDrag", "b:Enter", "b:Down", "b:InitDrag", "a:Up", "a:Click", "a:Exit", "b:Up", "b:Click", "b:Exit"],
            Events(hover: true));
    }

    [Fact]
    public void Where_touches_mirror_the_mouse_the_mouse_is_finger_zero_and_the_second_finger_is_its_own_pointer()
    {
        Engine.Reset();
        var source = new MirroredFingers();
        Engine.Start(new EngineOptions { DataPath = DataDir, UserDataPath = Path.Combine(DataDir, "user"), InputSource = source });
        Screen.SetSize(400, 300);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        SceneObject canvas = MakeCanvas();
        Probe(Box(canvas, "a", 0, 0, 100, 100));
        Probe(Box(canvas, "b", 300, 200, 100, 100));
        Step();
        // Clears what the resting mouse caused, so the counts below cover just the press and
        // release.
        Journal.Clear();
        source.Phase = TouchPhase.Began;
        Step();
        source.Phase = TouchPhase.Ended;
        Step();
        string[] ev = Events();
        // The mouse and finger 0 report the same press at (50, 50); a count of 2 would mean it was
        // handled twice.
        Assert.Equal(1, ev.Count(e => e == "a:Click"));
        Assert.Equal(1, ev.Count(e => e == "b:Click"));
        Assert.Equal(1, ev.Count(e => e == "a:Down"));
    }

    [Fact]
    public void Colliders_seen_by_a_camera_get_pointer_events_and_UI_in_front_blocks_them()
    {
        var camObj = new SceneObject("cam");
        Camera cam = camObj.AddComponent<Camera>();
        camObj.AddComponent<PhysicsRaycaster>();
        // The collider's near face is at z = -0.5, so 9.5 from the camera; the expected 9.2 is
        // that less 0.3 to the near plane.
        camObj.node.position = new Vector3(0, 0, -10);
        var cube = new SceneObject("cube");
        cube.AddComponent<BoxCollider>();
        Probe(cube);
        SceneObject canvas = MakeCanvas();
        Probe(Box(canvas, "panel", 0, 0, 100, 100));
        Step();
        Input.Click(new Vector2(200, 150));   // the middle of the screen, where the cube is
        Step(3);
        Assert.Equal(["cube:Down", "cube:InitDrag", "cube:Up", "cube:Click"], Events());
        var results = new List<RaycastResult>();
        System.RaycastAll(new PointerEventData(System) { position = new Vector2(200, 150) }, results);
        Assert.Equal(cube, results[0].gameObject);
        Assert.Equal(9.2f, results[0].distance, 3);   // from the near plane to the face

        ((RectNode)canvas.node.GetChild(0)).sizeDelta = new Vector2(400, 300);
        Input.Click(new Vector2(200, 150));
        Step(3);
        Assert.Equal(["panel:Down", "panel:InitDrag", "panel:Up", "panel:Click"], Events());
        _ = cam;
    }

    [Fact]
    public void Pressing_elsewhere_deselects_and_selection_sends_select_and_deselect()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject a = Box(canvas, "a", 0, 0, 100, 100);
        Probe(a);
        Box(canvas, "b", 200, 0, 100, 100);
        System.SetSelectedGameObject(a);
        Assert.Equal(["a:Select"], Events());
        // b has no probe and cannot be selected, yet pressing it still clears the selection.
        Input.Click(new Vector2(250, 50));
        Step(3);
        Assert.Equal(["a:Deselect"], Events());
        Assert.Null(System.currentSelectedGameObject);
    }

    /// <summary>A press and click handler that does not drag.</summary>
    public sealed class ClickOnly : ScriptComponent, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => Journal.Add($"{name}:Down");

        /// <summary>
        /// Static, so it counts over all instances; the drag test's check for zero relies on no
        /// ClickOnly having been clicked earlier in the run.
        /// </summary>
        public static int clicks;

        public void OnPointerClick(PointerEventData eventData) => clicks++;

        public void OnPointerUp(PointerEventData eventData) => Journal.Add($"{name}:Up");
    }

    /// <summary>The desktop's way: the mouse at (50, 50) is finger 0, and finger 1 mirrors it through the centre.</summary>
    private sealed class MirroredFingers : IInputSource
    {
        /// <summary>
        /// Null means that the mouse rests with no touch. A test sets the phase before a step, and
        /// the next poll reports it.
        /// </summary>
        public TouchPhase? Phase;

        public void Poll(InputFrame frame)
        {
            frame.TouchesFromMouse = true;
            frame.MousePosition = new Vector3(50, 50, 0);
            if (Phase is not { } p)
                return;
            frame.MouseHeld[0] = p != TouchPhase.Ended;
            frame.MouseDown[0] = p == TouchPhase.Began;
            frame.MouseUp[0] = p == TouchPhase.Ended;
            frame.Touches.Add(new Touch(0, new Vector2(50, 50), Vector2.zero, p));
            // Mirrored through the centre (200, 150) of the 400 by 300 screen: 400 - 50 and 300 -
            // 50.
            frame.Touches.Add(new Touch(1, new Vector2(350, 250), Vector2.zero, p));
            // The release is reported once; later polls show just the mouse position.
            if (p == TouchPhase.Ended)
                Phase = null;
        }
    }

    /// <summary>Puts a press and its release into one frame, as a fast click between two polls does.</summary>
    private sealed class OneFrameClick : IInputSource
    {
        /// <summary>
        /// Set by the test and cleared by the poll that uses it, so the click lasts exactly one
        /// frame.
        /// </summary>
        public bool Armed;

        public void Poll(InputFrame frame)
        {
            frame.MousePosition = new Vector3(50, 50, 0);
            if (!Armed)
                return;
            Armed = false;
            frame.MouseDown[0] = true;
            frame.MouseUp[0] = true;
        }
    }
}
