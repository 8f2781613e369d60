/*
 * Exercises paged scrolling, a position easer and a UI sound trigger through scripted pointer
 * input and Lua calls. Make builds the scroll view, registers Lua callbacks that append lines to
 * the fixture's event list, and runs one frame. Tests that watch later events first call Take to
 * drop the initial count line, then act, step frames, and compare the new lines and the C#
 * properties. Each pointer action is followed by Step, so that the engine handles it in a frame of
 * its own. The sound test builds its own button and watches a recording audio device instead.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class PageViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each theory row, so every case
    /// starts with its own script state, canvas and empty event list.
    /// </summary>
    private readonly PanelFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>A 100-wide view over a row of 100-wide items, with a page view whose callbacks record.</summary>
    private (PageScrollView Pages, ScrollRect Scroll, SceneObject Content) Make(int items, int pageCount, int inactive = 0)
    {
        SceneObject view = PanelFixture.Box(m_f.Canvas, "pages", 0, 0, 100, 100);
        SceneObject viewport = PanelFixture.Box(view, "Viewport", 0, 0, 100, 100, image: false);
        viewport.AddComponent<RectMask2D>();
        // The width counts inactive items too, although the pages do not: 4 active and 3 inactive
        // items give 700. Max keeps the content as wide as the viewport when there are no items.
        SceneObject content = PanelFixture.Box(viewport, "Content", 0, 0, 100 * Math.Max(1, items + inactive), 100, image: false);
        for (int i = 0; i < items + inactive; i++)
        {
            SceneObject item = PanelFixture.Box(content, "item" + i, 100 * i, 0, 100, 100);
            if (i >= items)
                item.SetActive(false);
        }
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.content = (RectNode)content.node;
        scroll.viewport = (RectNode)viewport.node;
        scroll.vertical = false;
        PageScrollView pages = view.AddComponent<PageScrollView>();
        pages.pageCount = pageCount;
        m_f.SetGlobal("pages", pages, "PageScrollView");
        // The callbacks are set before InintPageView so that they are in place when the page count
        // is reported. The number goes through tostring because record takes a string sender as it
        // is but reads .name from anything else, which fails on a number.
        m_f.Run("pages:InitCallback_Btn(function(n) record('count', tostring(n)) end) " +
                "pages:InitCallback_Index(function(n) record('page', tostring(n)) end) pages:InintPageView()");
        PanelFixture.Step();
        return (pages, scroll, content);
    }

    /// <summary>
    /// listPageValue has a leading 0 at index 0, so that page n sits at index n. For example, 5
    /// items at 2 per page make 3 pages and four numbers; as the last page is only partly filled,
    /// the middle one sits at 0.6111 rather than 0.5.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 0, "0 0 0.6111 1")]
    [InlineData(4, 2, 0, "0 0 1")]
    [InlineData(7, 3, 0, "0 0 0.6111 1")]
    [InlineData(4, 2, 3, "0 0 1")]          // inactive items do not count
    [InlineData(2, 3, 0, "0 0")]            // a single page sits at 0
    [InlineData(3, 0, 0, "0 0 0.5 1")]      // fewer than one item per page counts as one
    public void Pages_are_laid_out_from_the_active_items(int items, int pageCount, int inactive, string positions)
    {
        (PageScrollView pages, _, _) = Make(items, pageCount, inactive);
        Assert.Equal(positions, string.Join(" ", pages.listPageValue.Select(v => v.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal([$"count {pages.pageNum}"], m_f.Take());
    }

    /// <summary>
    /// With no pages at all, a page number such as 3 is ignored silently, whereas a view that has
    /// pages raises an error for a number out of range.
    /// </summary>
    [Fact]
    public void Without_items_the_count_is_zero_and_every_page_operation_does_nothing()
    {
        (PageScrollView pages, ScrollRect scroll, _) = Make(0, 2);
        Assert.Equal(["count 0"], m_f.Take());
        m_f.Run("pages:ChangePageView(3) pages:ChangePageViewNotAnimation(2) pages:OnBeginDrag(nil) pages:OnEndDrag(nil)");
        PanelFixture.Step();
        Assert.Empty(m_f.Take());
        Assert.False(pages.isDragEnd);
        Assert.Equal(1, pages.targetPos);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition);
    }

    [Fact]
    public void A_drag_moves_one_page_and_the_view_settles_on_it()
    {
        (PageScrollView pages, ScrollRect scroll, _) = Make(6, 2);     // pages at 0, 0.5, 1 (content 600, room 500)
        m_f.Take();
        // The pointer travels 30 px in all, at most 0.06 of the 500 px of room, so page 1 stays by
        // far the nearest. Expecting page 2 therefore checks that the direction of the drag picks
        // the page, not the distance.
        m_f.Input.PointerDown(new Vector2(80, 50));
        PanelFixture.Step();
        m_f.Input.PointerMove(new Vector2(60, 50));
        PanelFixture.Step();
        m_f.Input.PointerMove(new Vector2(50, 50));     // 20 px to the left after the threshold: the position rises a little
        PanelFixture.Step();
        m_f.Input.PointerUp();
        PanelFixture.Step();
        Assert.Equal(["page 2"], m_f.Take());
        Assert.Equal(2, pages.targetPos);
        // 200 frames of 0.05 s give the easing 10 simulated seconds to arrive; isDragEnd stays
        // true while the view is still travelling.
        PanelFixture.Step(200);
        Assert.False(pages.isDragEnd);
        Assert.Equal(0.5f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_onward_at_the_last_page_keeps_the_page_reports_it_and_settles_back()
    {
        (PageScrollView pages, ScrollRect scroll, _) = Make(5, 2);
        m_f.Take();
        // This variant sets the position and reports the page within the call itself, so both are
        // checked without a frame step.
        m_f.Run("pages:ChangePageViewNotAnimation(3)");
        Assert.Equal(["page 3"], m_f.Take());
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
        m_f.Input.PointerDown(new Vector2(80, 50));
        PanelFixture.Step();
        m_f.Input.PointerMove(new Vector2(60, 50));
        PanelFixture.Step();
        // The view already stands at 1, so only elastic overshoot can take the position higher; a
        // clamped view would fail the check below.
        m_f.Input.PointerMove(new Vector2(30, 50));
        PanelFixture.Step();
        Assert.True(scroll.horizontalNormalizedPosition > 1f, "the elastic view is pulled past its end");
        m_f.Input.PointerUp();
        PanelFixture.Step();
        Assert.Equal(["page 3"], m_f.Take());
        PanelFixture.Step(200);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Going_to_the_page_already_shown_stops_at_the_first_frame_step_and_a_page_out_of_range_is_an_error()
    {
        (PageScrollView pages, _, _) = Make(5, 2);
        m_f.Take();
        m_f.Run("pages:ChangePageView(1.9)");           // truncated to page 1, which is shown
        // The call marks a move as under way even with no distance to cover; the next frame finds
        // the target reached and clears the flag.
        Assert.True(pages.isDragEnd);
        PanelFixture.Step();
        Assert.False(pages.isDragEnd);
        Assert.Empty(m_f.Take());
        // pcall takes the function and its self argument separately, hence the dot and the
        // explicit pages. ok and err are globals so that the later Eval calls can read them.
        m_f.Run("ok, err = pcall(pages.ChangePageView, pages, 4)");
        Assert.Equal("false", m_f.Eval("tostring(ok)"));
        Assert.Contains("the pages are 1 to 3", m_f.Eval("err"));
    }

    [Fact]
    public void PageMove_eases_to_its_position_and_stops_within_its_error()
    {
        (_, ScrollRect scroll, SceneObject content) = Make(5, 1);
        PageMove move = scroll.sceneObject.AddComponent<PageMove>();
        m_f.SetGlobal("move", move, "PageMove");
        // Each frame closes a quarter of the remaining gap, so after n frames it is 0.75 to the
        // power n + 1. After 16 frames that is about 0.0075, the first value under the 0.01 error,
        // which leaves the position near 0.7425.
        m_f.Run("move:SetMove(0.75) move.normalError = 0.01");
        PanelFixture.Step();
        float first = scroll.horizontalNormalizedPosition;
        Assert.Equal(0.75f * 0.25f, first, 3);        // lerp factor 0.05 × 5
        PanelFixture.Step(100);
        Assert.False(move.isDragEnd);
        Assert.InRange(scroll.horizontalNormalizedPosition, 0.74f, 0.75f);
        _ = content;
    }

    [Fact]
    public void A_sound_set_for_release_plays_on_release_only_and_not_while_sounds_are_off()
    {
        var device = new VoiceRecorder();
        AudioSystem.SetDevice(device);
        SceneObject button = PanelFixture.Box(m_f.Canvas, "button", 200, 0, 100, 100);
        SoundPlayUI sound = button.AddComponent<SoundPlayUI>();
        sound.triggerType = SoundPlayUI.TriggerType.PointerUp;
        sound.clip = AudioClip.FromBytes("tick", WavBytes.Make(0.1f));
        // The button spans x 200 to 300 and y 0 to 100, so this point hits it. The press gets its
        // own frame so that a sound wrongly started by it would show before the release.
        m_f.Input.PointerDown(new Vector2(250, 50));
        PanelFixture.Step();
        Assert.Empty(device.started);
        m_f.Input.PointerUp();
        PanelFixture.Step();
        Assert.Equal("tick", Assert.Single(device.started).clip?.name);
        // A stored 0 turns sounds off. The recorder still holds the earlier voice, so a count of
        // one afterwards means that the click added none.
        StoredPrefs.SetInt(SoundPlayUI.SoundStateKey, 0);
        m_f.Input.Click(new Vector2(250, 50));
        PanelFixture.Step(3);
        Assert.Single(device.started);
    }

    /// <summary>
    /// Keeps the started voices in order and ignores the other device calls. Nothing is removed
    /// from the list, so its length is the total number of starts.
    /// </summary>
    private sealed class VoiceRecorder : IAudioDevice
    {
        public readonly List<AudioVoice> started = [];

        public void Start(AudioVoice voice) => started.Add(voice);
        public void Stop(AudioVoice voice) { }
        public void SetPaused(AudioVoice voice, bool paused) { }
        public void SetVolume(AudioVoice voice) { }
        public void Seek(AudioVoice voice) { }
        public void Update() { }
        public void Shutdown() { }
    }
}
