/*
 * Checks small visual components: frame animation, typewriter and fading text, shaking, sprite
 * switching, layout, line drawing, animation relays and value holders. Most tests build their own
 * scene object, publish it with Expose, fetch the component in a script and then count frames with
 * Step. Callbacks made by rec write into the Lua table log, and joined returns it as one text.
 * Frame counts carry the meaning, because a component may act on the frame after its time is up.
 * The second class calls its components directly from C#.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The frame, text, shake and small components driven from scripts over frames of 0.1 s.</summary>
public sealed class VisualComponentTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public VisualComponentTests()
    {
        // A callback made by rec logs its word alone, or word:argument when it is called with one;
        // the animation relay test relies on the second form.
        m_f.Run(@"
            log = {}
            function rec(s) return function(arg) log[#log + 1] = arg and (s .. ':' .. arg) or s end end
            function joined() return table.concat(log, ' ') end");
    }

    public void Dispose() => m_f.Dispose();

    private static void Step(int frames = 1, float dt = 0.1f) { for (int i = 0; i < frames; i++) Engine.Engine.Step(dt); }

    /// <summary>
    /// Pushes the object under the given class name and pops it into a global. A repeated name
    /// replaces the earlier global, which lets one test use Animated twice.
    /// </summary>
    private void Expose(object o, string global, string className = "SceneObject")
    {
        LuaStatic.addObject2Lua(m_f.Script.L, o, className);
        LuaDLL.lua_setglobal(m_f.Script.L, global);
    }

    /// <summary>
    /// Cuts a strip of n frames, 16 pixels square, and names them by prefix and index from zero, so
    /// w2 is the third walk frame.
    /// </summary>
    private static Sprite[] Frames(string prefix, int n)
    {
        var tex = new Texture2D(16 * n, 16) { name = prefix };
        return [.. Enumerable.Range(0, n).Select(i => { Sprite s = Sprite.Create(tex, new Rect(16 * i, 0, 16, 16), new Vector2(0.5f, 0.5f)); s.name = prefix + i; return s; })];
    }

    /// <summary>
    /// Builds an object with a four-frame walk and, on request, a two-frame idle. Whether idle
    /// exists decides what happens after a one-shot ends.
    /// </summary>
    private (SceneObject Obj, SpriteRenderer Sr, SpriteAnimation Anim) Animated(bool withIdle)
    {
        var o = new SceneObject("anim");
        SpriteRenderer sr = o.AddComponent<SpriteRenderer>();
        SpriteAnimation a = o.AddComponent<SpriteAnimation>();
        a.actions.Add(new SpriteAnimation.ItemAction { name = "walk", list = [.. Frames("w", 4)] });
        if (withIdle)
            a.actions.Add(new SpriteAnimation.ItemAction { name = "idle", list = [.. Frames("i", 2)] });
        Expose(o, "anim");
        m_f.Run("sa = anim:GetComponent('SpriteAnimation')");
        return (o, sr, a);
    }

    [Fact]
    public void A_looping_action_changes_frame_every_interval()
    {
        var (_, sr, _) = Animated(withIdle: false);
        Step(1);
        m_f.Run("sa:PlayAction('walk', true)");
        List<string> seen = [];
        // One interval is one frame of 0.1 s, so the fifth sample wraps round to w0.
        for (int i = 0; i < 6; i++)
        {
            Step(1);
            seen.Add(sr.sprite?.name ?? "-");
        }
        Assert.Equal(["w0", "w1", "w2", "w3", "w0", "w1"], seen);
    }

    [Fact]
    public void A_one_shot_falls_back_to_idle_or_hides_its_object()
    {
        var (_, sr, _) = Animated(withIdle: true);
        Step(1);
        m_f.Run("sa:PlayAction('walk', false)");
        // Four frames show w0 to w3 and the fifth already shows idle's first sprite.
        Step(5);
        Assert.Equal("i0", sr.sprite!.name);
        // Idle loops over two sprites, so two frames later it is back at i0, having passed i1.
        Step(2);
        Assert.Equal("i0", sr.sprite!.name);

        var (obj, sr2, _) = Animated(withIdle: false);
        Step(1);
        m_f.Run("sa:PlayAction('walk', false)");
        Step(4);
        Assert.Equal("w3", sr2.sprite!.name);
        // With no idle to fall back on, the object is switched off one frame after its last
        // sprite.
        Step(1);
        Assert.False(obj.activeSelf);
    }

    [Fact]
    public void A_duration_longer_than_the_frames_holds_the_last_frame_in_real_time()
    {
        var (_, sr, _) = Animated(withIdle: true);
        Step(1);
        m_f.Run("sa:PlayActionWithDuration('walk', false, 0.6)");
        // The four sprites fill 0.4 s and the last one is held. Engine time is now 0.7 s, past the
        // 0.6 s asked for, yet w3 stays because the hold follows the real clock.
        Step(7);
        Assert.Equal("w3", sr.sprite!.name);
        // The sleep lets more than 0.6 s of real time pass; the next frame can then end the
        // action.
        Thread.Sleep(700);
        Step(1);
        Assert.Equal("i0", sr.sprite!.name);
    }

    [Fact]
    public void Actions_cross_as_tables_and_unknown_names_keep_the_frames()
    {
        var (_, sr, a) = Animated(withIdle: true);
        Step(1);
        Assert.Equal("2 walk 4 i1", m_f.Eval("(function() local t = sa.actions return #t .. ' ' .. t[1].name .. ' ' .. #t[1].list .. ' ' .. t[2].list[2].name end)()"));
        // The script builds a new action from idle's sprites and replaces the whole list, so walk
        // is gone and only run remains.
        m_f.Run("local t = sa.actions sa.actions = { { name = 'run', list = t[2].list } } sa:PlayAction('run', true)");
        Step(2);
        Assert.Equal("i1", sr.sprite!.name);
        // The unknown name does not interrupt run, which moves on from i1 to i0.
        m_f.Run("sa:PlayAction('nothing', true)");
        Step(1);
        Assert.Equal("i0", sr.sprite!.name);
        Assert.Single(a.actions);
        // A value that is not a table is refused with a script error.
        Assert.NotNull(m_f.Error("sa.actions = 5"));
        // An action without frames shows nothing and reads nothing outside its list.
        m_f.Run("sa.actions = { { name = 'empty', list = {} } } sa:PlayAction('empty', true)");
        Step(3);
        Assert.Equal("i0", sr.sprite!.name);
    }

    [Fact]
    public void Typewriter_shows_a_character_per_step_keeps_markup_whole_and_calls_back_after_the_delay()
    {
        var o = new SceneObject("t", rect: true);
        Text text = o.AddComponent<Text>();
        o.AddComponent<TextTypewriter>();
        Expose(o, "tobj");
        m_f.Run("tw = tobj:GetComponent('TextTypewriter')");
        Step(1);
        // The end delay crosses as text, here '0.5', and counts from the moment the last character
        // shows.
        m_f.Run("tw:PlayWithCallback('a<color=red>b</color>中', rec('done'), '0.5')");
        List<string> seen = [];
        for (int i = 0; i < 3; i++)
        {
            Step(1);
            seen.Add(text.text);
        }
        // Tags stay whole and all present, so the colour opens and closes even before its text shows.
        Assert.Equal(["a<color=red></color>", "a<color=red>b</color>", "a<color=red>b</color>中"], seen);
        // Four frames are 0.4 s of the 0.5 s delay, so nothing is logged yet; the fifth frame
        // makes the call.
        Step(4);
        Assert.Equal("", m_f.Eval("joined()"));
        Step(1);
        Assert.Equal("done", m_f.Eval("joined()"));
        // A callback reference of 0 means that nobody is called. The unreadable delay costs one
        // error line, but the text still plays to its end.
        m_f.Run("tw:Play('xy', 0, 'soon')");
        Step(4);
        Assert.Equal("xy", text.text);
        Assert.Equal("done", m_f.Eval("joined()"));
        Assert.Contains(m_f.Script.Log.Texts(LogLevel.Error), e => e.Contains("the end delay 'soon' is not a number"));
    }

    [Fact]
    public void Story_text_fades_characters_in_ten_frames_each_and_ignores_a_second_play()
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("story", rect: true);
        o.node.SetParent(canvas.node, false);
        ((RectNode)o.node).sizeDelta = new Vector2(400f, 100f);
        Text text = o.AddComponent<Text>();
        CommonStoryText story = o.AddComponent<CommonStoryText>();
        Expose(o, "sobj");
        m_f.Run("st = sobj:GetComponent('CommonStoryText') st:PlayWithCallback('ab', rec('faded'))");
        var list = new DrawList();
        // Rebuilds the draw list and takes the alpha of each character from the first of its four
        // vertices.
        byte[] Alphas()
        {
            UIDrawList.Build(list);
            return [.. Enumerable.Range(0, list.VertexCount / 4).Select(i => list.Vertices[i * 4].color.a)];
        }
        Assert.Equal([0, 0], Alphas());
        // The text stays 'ab' and the callback of this second call is never made: the log holds
        // only 'faded' at the end.
        m_f.Run("st:PlayWithCallback('zzz', rec('second'))");
        Assert.Equal("ab", text.text);
        // The draw list is built after each step, as in a drawn frame; the alphas are not needed
        // here.
        for (int frame = 1; frame <= 10; frame++)
        {
            Step(1, 0.025f);
            Alphas();
        }
        // First character started in frame 1 and has had ten steps; the second started a frame later.
        Assert.Equal(1, story.charactersShown);
        // The eleventh frame is the second character's tenth step, so both are now opaque. The
        // callback follows one frame later.
        Step(1, 0.025f);
        byte[] a = Alphas();
        Assert.Equal([255, 255], a);
        Step(1, 0.025f);
        Assert.Equal("faded", m_f.Eval("joined()"));
    }

    [Fact]
    public void Show_text_before_the_first_fading_frame_does_nothing_and_ref_zero_never_calls()
    {
        var o = new SceneObject("story", rect: true);
        o.AddComponent<Text>();
        CommonStoryText story = o.AddComponent<CommonStoryText>();
        // The 0 stands where a callback reference goes. No frame runs in this test, so showText
        // finds no fade under way and the count stays at 0.
        story.playAni("abc", 0);
        story.showText();
        Assert.Equal(0, story.charactersShown);
        story.stopAni();
        Assert.Equal(0, story.fadeState);
    }

    [Fact]
    public void Shake_moves_the_main_camera_only_along_its_axes_and_stop_ends_it()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.isMainCamera = true;
        var o = new SceneObject("shaker");
        o.AddComponent<CommonShakeEffect>();
        Expose(o, "sh");
        // Only y is set in the direction, so x and z have to stay exactly 0. Three frames are 0.3
        // s of the 0.5 s, so the shake is still running when it is measured.
        m_f.Run("fx = sh:GetComponent('CommonShakeEffect') fx.shakeDir = { x = 0, y = 1, z = 0 } fx.shakeTime = 0.5 fx:Play()");
        Step(3);
        Vector3 p = cam.node.position;
        Assert.Equal(0f, p.x);
        Assert.Equal(0f, p.z);
        Assert.NotEqual(0f, p.y);
        Assert.InRange(p.y, -3f, 3f);
        // Stop leaves the camera at its last shaken position and does not bring it back to the
        // start.
        m_f.Run("fx:Stop()");
        Step(2);
        Assert.Equal(p, cam.node.position);
        // A shake time of 0 ends before it moves anything.
        m_f.Run("fx.shakeTime = 0 fx:Play()");
        Step(2);
        Assert.Equal(p, cam.node.position);
    }

    [Fact]
    public void Sprite_switchers_show_by_status_and_ignore_out_of_range_indices()
    {
        Sprite[] s = Frames("s", 3);
        var o = new SceneObject("sw", rect: true);
        Image img = o.AddComponent<Image>();
        SpriteRenderer sr = o.AddComponent<SpriteRenderer>();
        ButtonSpriteSwitch b = o.AddComponent<ButtonSpriteSwitch>();
        b.normalSprite = s[0];
        b.disableSprite = s[1];
        SpriteSwitch ss = o.AddComponent<SpriteSwitch>();
        Expose(o, "sw");
        Expose(s[2], "s2", "Sprite");
        // The false status selects the disabled sprite, and both the image and the sprite renderer
        // on the object receive it.
        m_f.Run("bs = sw:GetComponent('ButtonSpriteSwitch') bs:SetStatus(false)");
        Assert.Same(s[1], img.sprite);
        Assert.Same(s[1], sr.sprite);
        // Status counts from zero although the Lua table counts from one: status 1 is the second
        // sprite, s2.
        m_f.Run("ss = sw:GetComponent('SpriteSwitch') ss.sprites = { bs.normalSprite, s2 } ss:SetStatus(1)");
        Assert.Same(s[2], img.sprite);
        // With two sprites the valid indices are 0 and 1; both calls fall outside and leave s2
        // showing.
        m_f.Run("ss:SetStatus(2) ss:SetStatus(-1)");
        Assert.Same(s[2], sr.sprite);
        Assert.Equal(2, ss.sprites.Count);
    }

    [Theory]
    [InlineData(3, new[] { -100f, 0f, 100f })]
    [InlineData(4, new[] { -150f, -50f, 50f, 150f })]
    [InlineData(1, new[] { 0f })]
    public void Center_layout_spaces_active_children_by_the_last_width(int n, float[] expected)
    {
        // Creates one child more than n and switches off the second, so n active children remain
        // and the inactive one must not leave a gap. With n = 4 and width 100 the row starts at
        // −1.5 × 100 = −150 and goes on in steps of 100.
        var parent = new SceneObject("row", rect: true);
        List<RectNode> kids = [];
        for (int i = 0; i < n + 1; i++)
        {
            var c = new SceneObject("c" + i, rect: true);
            c.node.SetParent(parent.node, false);
            ((RectNode)c.node).sizeDelta = new Vector2(100f, 30f);
            kids.Add((RectNode)c.node);
        }
        kids[1].sceneObject.SetActive(false);
        parent.AddComponent<SimpleCenterLayout>();
        Expose(parent, "row");
        m_f.Run("row:GetComponent('SimpleCenterLayout'):OnEnable()");
        float[] got = [.. kids.Where(k => k.sceneObject.activeSelf).Select(k => k.anchoredPosition.x)];
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Line_adds_the_oldest_undrawn_point_per_accepted_call()
    {
        // An orthographic size of 3 shows 6 units over 600 pixels, so 100 pixels are one unit and
        // the screen centre (400, 300) is x 0.
        Screen.SetSize(800, 600);
        var camObj = new SceneObject("cam");
        Camera cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3f;
        var o = new SceneObject("line");
        LineRenderer lr = o.AddComponent<LineRenderer>();
        lr.positionCount = 0;
        Line line = o.AddComponent<Line>();
        line.camera = cam;
        var target = new SceneObject("target", rect: true);
        RawImage raw = target.AddComponent<RawImage>();
        Expose(o, "lo");
        Expose(target, "tg");
        // The first point is only stored. The second lies half a pixel away and is not accepted;
        // the third is accepted and draws the stored first point, so the line has one position, at
        // x 0.
        m_f.Run("ln = lo:GetComponent('Line') ln:SetRenderTexture(tg) ln:SetLine(400, 300, 0) ln:SetLine(400.5, 300, 0) ln:SetLine(500, 300, 0)");
        Assert.Equal(1, lr.positionCount);
        Assert.Equal(0f, lr.GetPosition(0).x, 3);
        Assert.NotNull(raw.texture);
        Assert.Same(raw.texture, cam.targetTexture);
        // The line stays one point behind: this call draws the point from 500, which is (500 −
        // 400) / 100 = 1.
        m_f.Run("ln:SetLine(600, 300, 0)");
        Assert.Equal(2, lr.positionCount);
        Assert.Equal(1f, lr.GetPosition(1).x, 3);
    }

    [Fact]
    public void Animation_end_relays_with_the_event_name_and_ignores_without_callback()
    {
        var o = new SceneObject("ae");
        AnimationEndEvent ae = o.AddComponent<AnimationEndEvent>();
        // Without a callback the event is dropped, not kept for later: the log ends with
        // 'end:attack' alone.
        ae.OnAnimationFinished("early");
        Expose(o, "ae");
        m_f.Run("ev = ae:GetComponent('AnimationEndEvent') ev:SetLuaCallback(rec('end'))");
        Assert.Equal("true", m_f.Eval("tostring(ev.callbackRef > 0)"));
        ae.OnAnimationFinished("attack");
        Assert.Equal("end:attack", m_f.Eval("joined()"));
    }

    [Fact]
    public void Data_holders_and_the_mask_values_cross()
    {
        var o = new SceneObject("d", rect: true);
        o.AddComponent<CommonUserData>();
        ChainNode chain = o.AddComponent<ChainNode>();
        Image image = o.AddComponent<Image>();
        TextureMask_Oval mask = o.AddComponent<TextureMask_Oval>();
        o.AddComponent<UIEffect>();
        Expose(o, "d");
        // Sets values of different kinds through the bindings. The whole-number field xIndex cuts
        // 3.9 down to 3, and the node table arrives as a list of two objects.
        m_f.Run(@"
            u = d:GetComponent('CommonUserData') u.strValue = 'k' u.xIndex = 3.9
            c = d:GetComponent('ChainNode') c.nodes = { d, d } c.level = 4
            m = d:GetComponent('TextureMask_Oval') m.RadiusX = 0.3
            e = d:GetComponent('UIEffect') e.UseBgBlur = true");
        Assert.Equal("k 3 2 4 true", m_f.Eval("u.strValue .. ' ' .. u.xIndex .. ' ' .. #c.nodes .. ' ' .. c.level .. ' ' .. tostring(e.UseBgBlur)"));
        Assert.Equal(2, chain.nodes.Count);
        Step(2);
        Assert.Equal("UI/TextureMaskOval", image.material!.shader.name);
        Assert.Equal(0.3f, image.material.GetFloat("_RadiusX"));
        Assert.False(mask.Running);
        // The mask has stopped running by now, so the script calls Apply after the change, and the
        // material carries the new centre a frame later.
        m_f.Run("m.CenterY = 0.1 m:Apply()");
        Step(1);
        Assert.Equal(0.1f, image.material!.GetFloat("_CenterY"));
        // A list element that is not a scene object raises a script error.
        Assert.NotNull(m_f.Error("c.nodes = { 5 }"));
    }
}

/// <summary>
/// Covers following, looking at a target and the play panel from C# alone; the binding fixture is
/// only created and disposed, and no script is run.
/// </summary>
public sealed class FollowLookPanelTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Follow_copies_the_local_position_and_look_at_turns_to_the_main_camera_without_a_target()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.isMainCamera = true;
        cam.node.position = new Vector3(0f, 0f, 10f);
        var leader = new SceneObject("leader");
        leader.node.localPosition = new Vector3(1f, 2f, 3f);
        var follower = new SceneObject("follower");
        // The follower takes over the leader's local position, which equals the world position
        // here because neither has a parent.
        follower.AddComponent<CommonFollowObject>().followAtTarget = leader.node;
        var looker = new SceneObject("looker");
        CommonLookAtObject look = looker.AddComponent<CommonLookAtObject>();
        Engine.Engine.Step(0.1f);
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.node.localPosition);
        // The missing target is filled in with the main camera's node. The camera stands 10 along
        // +z from the looker at the origin, so facing it gives a forward z of 1.
        Assert.Same(cam.node, look.lookAtTarget);
        Assert.Equal(1f, looker.node.forward.z, 4);
    }

    [Fact]
    public void Play_panel_plays_the_first_clip_forward_and_backward_needs_a_second()
    {
        var o = new SceneObject("panel");
        var child = new SceneObject("anim");
        child.node.SetParent(o.node, false);
        Orin.Engine.Animation anim = child.AddComponent<Orin.Engine.Animation>();
        // Automatic play is off, so that isPlaying reflects only what the panel does.
        anim.playAutomatically = false;
        anim.AddClip(new AnimationClip { name = "open" }, "open");
        UIPlayPanel panel = o.AddComponent<UIPlayPanel>();
        // Backward play uses a second clip; with only 'open' present nothing starts.
        panel.Play(false);
        Assert.False(anim.isPlaying);
        panel.Play(true);
        Assert.True(anim.IsPlaying("open"));
        // A panel without any animation below it has to accept the call without throwing.
        new SceneObject("empty").AddComponent<UIPlayPanel>().Play(true);
    }
}
