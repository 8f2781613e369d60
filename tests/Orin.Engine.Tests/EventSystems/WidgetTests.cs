/*
 * Exercises buttons, event lists, toggles, sliders, scroll views and layout groups through
 * simulated pointer input and checks the look, value or position that results. Each test builds
 * its own small scene with MakeCanvas and Box, sends pointer events, and calls Step so that the
 * widgets react before it asserts. Where an assertion follows a property change with no Step
 * between them, the point is that the setter acts at once. Expected numbers follow from the box
 * sizes and frame times given in the same test, so those must be changed together.
 */
namespace Orin.Engine.Tests;

public sealed class WidgetTests : UITest
{
    [Fact]
    public void A_button_tints_by_state_clicks_and_does_nothing_when_not_interactable()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject o = Box(canvas, "button", 100, 0, 100, 100);
        Button b = o.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Image img = o.GetComponent<Image>()!;
        Step();
        Assert.Equal(Color.white, img.stateTint);
        // The pointer only moves to the button's centre, with nothing pressed, which gives the
        // highlighted look. A default step is long enough for the default fade to finish, so the
        // tints here can be compared exactly.
        Input.PointerMove(new Vector2(150, 50));
        Step();
        Assert.Equal(b.colors.highlightedColor, img.stateTint);
        Input.PointerDown(new Vector2(150, 50));
        Step();
        Assert.Equal(b.colors.pressedColor, img.stateTint);
        Input.PointerUp();
        Step();
        Assert.Equal(1, clicks);

        b.interactable = false;
        Input.Click(new Vector2(150, 50));
        Step(3);
        Assert.Equal(1, clicks);
        Assert.Equal(b.colors.disabledColor, img.stateTint);

        b.interactable = true;
        // The button's own flag is on again, yet a group on an ancestor that is not interactable
        // is enough to disable it.
        canvas.AddComponent<CanvasGroup>().interactable = false;
        Input.Click(new Vector2(150, 50));
        Step(3);
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, b.currentSelectionState);
    }

    [Fact]
    public void A_colour_tint_fades_over_the_fade_duration_in_unscaled_time_and_turns_back_from_where_it_is()
    {
        SceneObject o = Box(MakeCanvas(), "button", 100, 0, 100, 100);
        Button b = o.AddComponent<Button>();
        Image img = o.GetComponent<Image>()!;
        ColorBlock c = b.colors;
        // White, 0.5 and 0 are greys whose steps are easy to check: a fade of 0.1 s at 0.02 s a
        // frame takes five frames, each covering a fifth of the distance.
        c.highlightedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        c.pressedColor = new Color(0f, 0f, 0f, 1f);
        c.fadeDuration = 0.1f;
        b.colors = c;
        const float dt = 0.02f;
        Step(1, dt);
        Assert.Equal(Color.white, img.stateTint);

        // Paused game time does not hold the fade.
        Time.timeScale = 0f;
        Input.PointerMove(new Vector2(150, 50));
        Step(1, dt);
        AssertTint(0.9f, img);      // a fifth of the way from 1 to 0.5
        // Three of five frames have now run: 1 - 0.5 × 3/5 = 0.7.
        Step(2, dt);
        AssertTint(0.7f, img);
        Step(2, dt);
        AssertTint(0.5f, img);
        // Frames beyond the end of the fade must hold the target colour and not overshoot it.
        Step(3, dt);
        AssertTint(0.5f, img);
        Time.timeScale = 1f;

        // Pressed, then released after two frames: the way back starts from the look shown then.
        Input.PointerDown(new Vector2(150, 50));
        // Two fifths of the way from 0.5 to 0 leaves 0.3, so the release comes in the middle of a
        // fade.
        Step(2, dt);
        AssertTint(0.3f, img);
        Input.PointerUp();
        Step(1, dt);
        AssertTint(0.34f, img);     // from 0.3 towards 0.5, a fifth of the way
        // Five frames after the release the tint is back at 0.5. The way back takes the full
        // duration, although it covers less distance than a whole fade.
        Step(4, dt);
        AssertTint(0.5f, img);

        // Disabled: the disabled look at once, as a disabled widget runs no frames.
        b.enabled = false;
        Assert.Equal(b.colors.disabledColor, img.stateTint);

        // No fade duration: at once.
        b.enabled = true;
        c.fadeDuration = 0f;
        b.colors = c;
        // With the earlier duration, one frame of 0.02 s would cover only a fifth of the way to
        // black.
        Input.PointerDown(new Vector2(150, 50));
        Step(1, dt);
        AssertTint(0f, img);
    }

    /// <summary>
    /// Compares red and blue with one value, so it suits only greys. Alpha has to stay at 1 during
    /// a fade, as the colours it runs between are opaque. Four decimals absorb the float rounding
    /// of the steps.
    /// </summary>
    private static void AssertTint(float grey, Graphic g)
    {
        Assert.Equal(grey, g.stateTint.r, 4);
        Assert.Equal(grey, g.stateTint.b, 4);
        Assert.Equal(1f, g.stateTint.a, 4);
    }

    [Fact]
    public void Sprite_swap_shows_each_states_sprite_and_the_normal_one_where_none_is_set()
    {
        // Each call makes a new sprite, so Assert.Same can tell the three apart although their
        // textures have the same size.
        Sprite Make() => Sprite.Create(new Texture2D(2, 2));
        Sprite normal = Make(), pressed = Make(), disabled = Make();
        SceneObject o = Box(MakeCanvas(), "button", 100, 0, 100, 100);
        Image img = o.GetComponent<Image>()!;
        // This is the sprite the button has to return to in each state whose own sprite is not
        // set.
        img.sprite = normal;
        Button b = o.AddComponent<Button>();
        b.transition = Selectable.Transition.SpriteSwap;
        b.spriteState = new SpriteState { pressedSprite = pressed, disabledSprite = disabled };
        Step();
        Input.PointerMove(new Vector2(150, 50));
        Step();
        Assert.Same(normal, img.sprite);             // highlighted has no sprite of its own
        Input.PointerDown(new Vector2(150, 50));
        Step();
        Assert.Same(pressed, img.sprite);
        // In sprite swap mode the press must leave the tint alone.
        Assert.Equal(Color.white, img.stateTint);
        Input.PointerUp();
        Step();
        Assert.Same(normal, img.sprite);
        // No frame runs before the check, so the setter itself has to put up the disabled sprite.
        b.interactable = false;
        Assert.Same(disabled, img.sprite);
    }

    [Fact]
    public void Event_lists_run_a_listener_added_during_dispatch_from_the_next_dispatch_and_remove_listeners()
    {
        var e = new ButtonClickedEvent();
        var seen = new List<string>();
        void Late() => seen.Add("late");
        void First()
        {
            seen.Add("first");
            // Adding to the list while it is being dispatched must not disturb the running pass:
            // the first Invoke gives just "first", and Late has its turn from the second.
            e.AddListener(Late);
        }
        e.AddListener(First);
        e.Invoke();
        Assert.Equal(["first"], seen);
        // First adds Late each time it runs, so taking it out before the second Invoke keeps Late
        // on the list only once.
        e.RemoveListener(First);
        e.Invoke();
        Assert.Equal(["first", "late"], seen);
        // A listener that throws must not stop those behind it: the exception ends up in the
        // recorded errors, and "after" still runs.
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => seen.Add("after"));
        e.Invoke();
        Assert.Equal(["first", "late", "late", "after"], seen);
        Assert.Contains(Recorder.Errors, m => m.Contains("boom", StringComparison.Ordinal));
        e.RemoveAllListeners();
        Assert.Equal(0, e.listenerCount);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_unless_switching_off_is_allowed()
    {
        SceneObject canvas = MakeCanvas();
        ToggleGroup group = canvas.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        // The listener is added last, so setting isOn and joining the group leave no entries in
        // changes, and the list begins with the first click.
        Toggle Make(string name, float x, bool on)
        {
            SceneObject o = Box(canvas, name, x, 0, 50, 50);
            SceneObject check = Box(o, "check", 10, 10, 30, 30);
            Toggle t = o.AddComponent<Toggle>();
            t.graphic = check.GetComponent<Image>();
            t.isOn = on;
            t.group = group;
            t.onValueChanged.AddListener(v => changes.Add($"{name}={v}"));
            return t;
        }
        Toggle a = Make("a", 0, true), b = Make("b", 100, false);
        Step();
        Assert.False(b.graphic!.enabled);
        Input.Click(new Vector2(125, 25));
        Step(3);
        // The order matters: the toggle that was on reports going off before the clicked one
        // reports going on.
        Assert.Equal(["a=False", "b=True"], changes);
        Assert.True(b.graphic.enabled);
        Assert.False(a.graphic!.enabled);
        Input.Click(new Vector2(125, 25));          // the only one on stays on
        Step(3);
        Assert.True(b.isOn);
        // The same click that had no effect a moment ago now turns b off and leaves the group with
        // none on.
        group.allowSwitchOff = true;
        Input.Click(new Vector2(125, 25));
        Step(3);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_numbers_and_moves_its_fill_and_handle()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject o = Box(canvas, "slider", 0, 0, 200, 20);
        SceneObject area = Box(o, "area", 0, 0, 200, 20, image: false);
        // The handle sits in an area as wide as the slider, so its anchor can express the value as
        // a share of that width.
        SceneObject handle = Box(area, "handle", 0, 0, 10, 20);
        Slider s = o.AddComponent<Slider>();
        s.handleRect = (RectNode)handle.node;
        s.minValue = 0;
        s.maxValue = 10;
        s.wholeNumbers = true;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        Step();
        Input.PointerDown(new Vector2(52, 10));
        Step();
        Assert.Equal(3f, s.value);                   // 52/200 of 10, rounded
        // The value 3 out of 0 to 10 becomes 0.3. It follows the rounded value, not the pointer,
        // which is at 0.26.
        Assert.Equal(new Vector2(0.3f, 0f), ((RectNode)handle.node).anchorMin);
        // The pointer is still down, so the slider follows it even beyond its own edge and the
        // screen's, and the value stops at the maximum.
        Input.PointerMove(new Vector2(500, 10));
        Step();
        Assert.Equal(10f, s.value);
        Input.PointerUp();
        Step();
        // Each new value is reported once; the release adds no event of its own.
        Assert.Equal([3f, 10f], values);
        // Values set from code are held to the range as well: -4 ends as the minimum, 0.
        s.value = -4;
        Assert.Equal(0f, s.value);
    }

    [Fact]
    public void A_scroll_view_drags_glides_on_springs_back_and_reports_normalised_positions()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject view = Box(canvas, "view", 0, 0, 100, 100);
        view.AddComponent<RectMask2D>();
        // The content is 400 high in a view of 100, so it can travel 300: y = -300 shows the top
        // (normalised 1) and y = 0 the bottom (normalised 0).
        SceneObject content = Box(view, "content", 0, -300, 100, 400);   // top aligned with the view's top
        ScrollRect sr = view.AddComponent<ScrollRect>();
        sr.content = (RectNode)content.node;
        sr.horizontal = false;
        SceneObject barObj = Box(canvas, "bar", 110, 0, 10, 100);
        SceneObject handle = Box(barObj, "handle", 0, 0, 10, 10);
        Scrollbar bar = barObj.AddComponent<Scrollbar>();
        bar.handleRect = (RectNode)handle.node;
        bar.direction = Scrollbar.Direction.BottomToTop;
        sr.verticalScrollbar = bar;
        Step();
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);
        // The view shows 100 of 400, a quarter of the content.
        Assert.Equal(0.25f, bar.size, 3);

        // Drag up by 100: the content follows, and keeps going after the release.
        Input.PointerDown(new Vector2(50, 20));
        Step(dt: 1f / 60f);
        for (int y = 30; y <= 120; y += 10)
        {
            Input.PointerMove(new Vector2(50, y));
            Step(dt: 1f / 60f);
        }
        float atRelease = sr.content!.anchoredPosition.y;
        // The pointer travels 100 in ten moves, but only the last nine carry the content: -300 +
        // 90 = -210.
        Assert.Equal(-210f, atRelease, 1);   // the first 10 px reach the drag threshold
        Input.PointerUp();
        Step(dt: 1f / 60f);
        Step(10, 1f / 60f);
        Assert.True(sr.content.anchoredPosition.y > atRelease + 10f, $"no inertia: {sr.content.anchoredPosition.y}");
        // Ten seconds of frames let the glide die out. The velocity must reach exactly zero, not
        // merely become small.
        Step(600, 1f / 60f);
        Assert.Equal(Vector2.zero, sr.velocity);
        Assert.InRange(sr.verticalNormalizedPosition, -0.001f, 0.999f);
        Assert.Equal(sr.verticalNormalizedPosition, bar.value, 3);

        // Pulled past the top end, it springs back to it.
        sr.verticalNormalizedPosition = 1f;
        Step(dt: 1f / 60f);
        Input.PointerDown(new Vector2(50, 50));
        Step(dt: 1f / 60f);
        // The pointer goes down by 50 in two moves while the content is already at its top end.
        // Without resistance it would reach -350 at most, so the checks below want it between -350
        // and -300.
        Input.PointerMove(new Vector2(50, 20));
        Step(dt: 1f / 60f);
        Input.PointerMove(new Vector2(50, 0));
        Step(dt: 1f / 60f);
        Assert.True(sr.content.anchoredPosition.y < -300f, "an elastic view lets the content be pulled past its end");
        Assert.True(sr.content.anchoredPosition.y > -350f, "pulled past the end, the content moves less than the pointer");
        Input.PointerUp();
        // Two seconds for the spring to settle; the position is then compared to the whole pixel,
        // as it closes in on the end gradually.
        Step(120, 1f / 60f);
        Assert.Equal(-300f, sr.content.anchoredPosition.y, 0);

        // The bar moves the view.
        bar.value = 0f;
        // No Step comes first: setting the bar moves the content at once, to the bottom end at y =
        // 0.
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
        Assert.Equal(0f, sr.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Vertical_and_grid_layouts_place_children_and_the_fitter_sizes_the_content()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject list = Box(canvas, "list", 0, 0, 200, 10, image: false);
        var rn = (RectNode)list.node;
        // With the pivot at the top, the list grows downwards from y = 0 when the fitter replaces
        // its starting height of 10.
        rn.pivot = new Vector2(0, 1);
        VerticalLayoutGroup v = list.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(5, 5, 10, 10);
        v.spacing = 4;
        v.childForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The boxes are 50 high, but the preferred height of 30 is what the layout uses.
        for (int i = 0; i < 3; i++)
            Box(list, "item" + i, 0, 0, 50, 50).AddComponent<LayoutElement>().preferredHeight = 30;
        Step();
        Assert.Equal(10 + 30 * 3 + 4 * 2 + 10, rn.rect.height, 3);
        Vector3[] c = list.node.GetChild(1).sceneObject.GetComponent<Image>()!.GetWorldCorners();
        // The list's top is at y = 0 (pivot at the top); item 1 starts 10 + 30 + 4 below it.
        Assert.Equal(new Vector3(5, -44 - 30, 0), c[0]);
        // Right edge at 195: the item is stretched to the list's width of 200 less 5 on either
        // side, not left at its own 50.
        Assert.Equal(new Vector3(195, -44, 0), c[2]);

        SceneObject grid = Box(canvas, "grid", 0, 0, 250, 300, image: false);
        GridLayoutGroup g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(50, 40);
        g.spacing = new Vector2(10, 5);
        // The 1 × 1 size is overridden by the grid's cell size.
        for (int i = 0; i < 5; i++)
            Box(grid, "cell" + i, 0, 0, 1, 1);
        Step();
        // Four cells of 50 with three gaps of 10 take 230; a fifth column would need 290, so the
        // fifth cell wraps to the second row.
        Assert.Equal(4 * 60 - 10 + 0, g.GetPreferredSize(0), 3);     // four columns fit in 250
        Vector3[] last = grid.node.GetChild(4).sceneObject.GetComponent<Image>()!.GetWorldCorners();
        Assert.Equal(new Vector3(0, 300 - 45 - 40, 0), last[0]);      // row 2, column 1
    }
}
