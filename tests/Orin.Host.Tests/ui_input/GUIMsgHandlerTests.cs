/*
 * Drives scripted pointer and key input at a small panel and checks which Lua functions
 * GUIMsgHandler calls, in what order and with what arguments. A GUIEventListener on a child object
 * picks up the input and passes it to the handler on the panel, which calls the function of that
 * name in the table bound by SetMsgTable. The fixture's gestures table records each call as a line
 * of text, and Take returns the lines gathered since it was last called. Input is queued first and
 * processed by PanelFixture.Step, so the number of steps sets how much time passes.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class GUIMsgHandlerTests : IDisposable
{
    private readonly PanelFixture m_f = new();
    private readonly SceneObject m_panel;
    private readonly GUIMsgHandler m_handler;

    /// <summary>
    /// The button covers x 100 to 200 and y 100 to 150, so the point (150, 120) used by the tests
    /// lies inside it. The script table named panel is bound as the instance, which the called
    /// functions receive as self.
    /// </summary>
    public GUIMsgHandlerTests()
    {
        m_panel = PanelFixture.Box(m_f.Canvas, "panel", 0, 0, 400, 300, image: false);
        SceneObject button = PanelFixture.Box(m_panel, "button", 100, 100, 100, 50);
        button.AddComponent<GUIEventListener>();
        m_handler = m_panel.AddComponent<GUIMsgHandler>();
        m_f.SetGlobal("handler", m_handler, "GUIMsgHandler");
        m_f.Run("panel = { name = 'panel' } GUIMsgHandler.SetMsgTable(handler, gestures({}), panel)");
        PanelFixture.Step();
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void A_quick_tap_is_touch_down_click_touch_up()
    {
        m_f.Input.Click(new Vector2(150, 120));
        PanelFixture.Step(3);
        Assert.Equal(["onTouchDown button", "onClick button", "onTouchUp button"], m_f.Take());
    }

    /// <summary>
    /// A step lasts 0.05 s, so three steps stay under the 0.2 s interval and five pass it. Once a
    /// long press has been reported, the release sends its end and the touch up but no click.
    /// </summary>
    [Fact]
    public void Holding_past_the_interval_is_a_long_press_that_ends_at_the_release_without_a_click()
    {
        m_f.Input.PointerDown(new Vector2(150, 120));
        PanelFixture.Step(3);                       // 0.15 s: not yet
        Assert.Equal(["onTouchDown button"], m_f.Take());
        PanelFixture.Step(2);                       // past 0.2 s
        Assert.Equal(["onLongPress button true"], m_f.Take());
        m_f.Input.PointerUp();
        PanelFixture.Step();
        Assert.Equal(["onLongPress button false", "onTouchUp button"], m_f.Take());
    }

    /// <summary>
    /// The second number pair is the movement since the last pointer position: from 165,120 to
    /// 300,130 gives 135,10. The first move of 15 ends the long press before the drag starts.
    /// </summary>
    [Fact]
    public void A_drag_reports_start_moves_and_its_end_at_the_release_and_ends_a_long_press()
    {
        m_f.Input.PointerDown(new Vector2(150, 120));
        PanelFixture.Step(6);
        m_f.Input.PointerMove(new Vector2(165, 120));
        PanelFixture.Step();
        m_f.Input.PointerMove(new Vector2(300, 130));
        PanelFixture.Step();
        m_f.Input.PointerUp();
        PanelFixture.Step();
        Assert.Equal([
            "onTouchDown button", "onLongPress button true",
            "onLongPress button false", "onDragStart button 165,120 15,0", "onDrag button 165,120 15,0 <button>",
            "onDrag button 300,130 135,10 <button>",      // nothing under the pointer: the listener's own object
            "onDragEnd button <button>", "onTouchUp button",
        ], m_f.Take());
    }

    /// <summary>
    /// Move and release arrive in the same frame, so the whole drag has to be reported at once.
    /// Here the start carries the press point 150,120 with the offset 30,4, while the drag itself
    /// carries the final position 180,124.
    /// </summary>
    [Fact]
    public void A_release_that_moved_past_the_threshold_in_its_last_frame_is_a_complete_drag_without_a_click()
    {
        m_f.Input.PointerDown(new Vector2(150, 120));
        PanelFixture.Step();
        m_f.Input.PointerMove(new Vector2(180, 124));
        m_f.Input.PointerUp();
        PanelFixture.Step(2);
        Assert.Equal([
            "onTouchDown button", "onDragStart button 150,120 30,4", "onDrag button 180,124 30,4 <button>",
            "onDragEnd button <button>", "onTouchUp button",
        ], m_f.Take());
    }

    [Fact]
    public void The_Obj_variant_gets_the_senders_handle_and_wins_over_the_bare_name()
    {
        // The bare name passes the sender's name as text, and self is the bound instance, hence
        // the recorded panel.
        m_f.Run("local t = {} function t.onClick(self, s) record('onClick', s, self.name) end GUIMsgHandler.SetMsgTable(handler, t, panel)");
        m_f.Input.Click(new Vector2(150, 120));
        PanelFixture.Step(3);
        Assert.Equal(["onClick button panel"], m_f.Take());
        // Both functions are present but a single line is recorded, so onClickObj replaces onClick
        // and does not run beside it.
        m_f.Run("local t = { onClick = function(self, s) record('bare', s) end, onClickObj = function(self, s) record('obj', s) end } " +
                "GUIMsgHandler.SetMsgTable(handler, t, panel)");
        m_f.Input.Click(new Vector2(150, 120));
        PanelFixture.Step(3);
        Assert.Equal(["obj <button>"], m_f.Take());
    }

    [Fact]
    public void A_script_error_in_one_call_is_logged_and_ends_that_call_only()
    {
        m_f.Run("local t = gestures({}) t.onClick = function() error('broken click') end GUIMsgHandler.SetMsgTable(handler, t, panel)");
        // The Lua stack height is compared at the end, because a failed call that left its error
        // value behind would grow the stack with each event.
        int top = LuaDLL.lua_gettop(m_f.L);
        m_f.Input.Click(new Vector2(150, 120));
        PanelFixture.Step(3);
        Assert.Equal(["onTouchDown button", "onTouchUp button"], m_f.Take());
        Assert.Contains(m_f.Script.Log.Texts(LogLevel.Error), e => e.Contains("broken click", StringComparison.Ordinal));
        Assert.Equal(top, LuaDLL.lua_gettop(m_f.L));
    }

    [Fact]
    public void A_listener_without_a_handler_reports_nothing_and_raises_nothing()
    {
        // Placed under the canvas and not under the panel, so no handler sits above it.
        SceneObject lone = PanelFixture.Box(m_f.Canvas, "lone", 300, 200, 50, 50);
        lone.AddComponent<GUIEventListener>();
        m_f.Script.Log.Clear();
        m_f.Input.Click(new Vector2(320, 220));
        PanelFixture.Step(3);
        Assert.Empty(m_f.Take());
        // Has to come before the read of Handler below, since that read is what logs the
        // missing-handler message.
        Assert.Empty(m_f.Script.Log.Texts(LogLevel.Error));
        Assert.Null(lone.GetComponent<GUIEventListener>()!.Handler);
        Assert.Contains("gameObject name : lone , not have GUIMsgHandler Attribute m_handler is null ~~ ", m_f.Script.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Argument_errors_name_the_argument()
    {
        // pcall turns each error into a value kept in a script global, which Eval can read
        // afterwards. With both tables nil, argument 2 is the one named, so it is checked first.
        m_f.Run("ok2, e2 = pcall(GUIMsgHandler.SetMsgTable, handler, 1, {}) ok3, e3 = pcall(GUIMsgHandler.SetMsgTable, handler, {}, 'x') " +
                "ok23, e23 = pcall(GUIMsgHandler.SetMsgTable, handler, nil, nil) okt, et = pcall(GUIMsgHandler.Touch, 5)");
        Assert.StartsWith("SetMsgTable #2 must be a table", m_f.Eval("e2"));
        Assert.StartsWith("SetMsgTable #3 must be a table", m_f.Eval("e3"));
        Assert.StartsWith("SetMsgTable #2 must be a table", m_f.Eval("e23"));
        Assert.StartsWith("Touch #1 must be GUIMsgHandler obj", m_f.Eval("et"));
    }

    [Fact]
    public void OnUpdate_is_looked_up_when_the_table_is_set_and_called_every_frame_with_the_frame_time()
    {
        // onUpdate is assigned after SetMsgTable, too late for the lookup, so no tick is recorded.
        m_f.Run("ticks = {} local t = {} GUIMsgHandler.SetMsgTable(handler, t, panel) t.onUpdate = function(self, s, dt) ticks[#ticks + 1] = s .. dt end");
        PanelFixture.Step(2);
        Assert.Equal("0", m_f.Eval("#ticks"));
        m_f.Run("local t = { onUpdate = function(self, s, dt) ticks[#ticks + 1] = s .. ' ' .. dt end } GUIMsgHandler.SetMsgTable(handler, t, panel)");
        PanelFixture.Step(2);
        // The text is cut to ten characters, exactly the length of 'panel 0.05', because the
        // single-precision frame time can print with further digits.
        Assert.Equal("2 panel 0.05", m_f.Eval("#ticks .. ' ' .. ticks[1]:sub(1, 10)"));
    }

    [Fact]
    public void The_handler_lets_its_table_and_instance_go_when_it_is_destroyed_or_rebound()
    {
        // A table with weak values does not keep its entries alive, and the locals end with the do
        // block. Whatever survives the collection is therefore held by the handler's references.
        m_f.Run("weak = setmetatable({}, { __mode = 'v' }) do local t, i = gestures({}), {} weak.t, weak.i = t, i " +
                "GUIMsgHandler.SetMsgTable(handler, t, i) end collectgarbage('collect')");
        Assert.Equal("table", m_f.Eval("type(weak.t)"));
        // Rebinding must release the earlier table and instance, or each rebind would leak a pair.
        m_f.Run("GUIMsgHandler.SetMsgTable(handler, {}, {}) collectgarbage('collect')");
        Assert.Equal("nil nil", m_f.Eval("tostring(weak.t) .. ' ' .. tostring(weak.i)"));

        m_f.Run("do local t, i = gestures({}), {} weak.t, weak.i = t, i GUIMsgHandler.SetMsgTable(handler, t, i) end");
        // Destroying the panel has to release the references as well, with no later rebind to do
        // it.
        SceneObject.DestroyImmediate(m_panel);
        m_f.Run("collectgarbage('collect')");
        Assert.Equal("nil nil", m_f.Eval("tostring(weak.t) .. ' ' .. tostring(weak.i)"));
        Assert.Null(m_handler.m_luaTableRef);
    }

    [Fact]
    public void Colliders_below_get_listeners_that_report_triggers_and_animation_ends_reach_the_handler()
    {
        SceneObject zone = PanelFixture.Box(m_panel, "zone", 0, 0, 10, 10, image: false);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        // The zone was added after the table was bound; this call gives it a listener tied to the
        // handler, as the next assertion checks.
        m_f.Run("GUIMsgHandler.Touch(handler)");
        Assert.Same(m_handler, zone.GetComponent<GUIEventListener>()!.m_handler);
        var ball = new SceneObject("ball");
        // Starting at the zone's position makes the next step report the enter; moving 1000 away
        // makes the one after report the exit.
        ball.node.position = zone.node.position;
        ball.AddComponent<SphereCollider>();
        PanelFixture.Step();
        ball.node.position += new Vector3(1000, 0, 0);
        PanelFixture.Step();
        SceneObject button = m_panel.node.Find("button")!.sceneObject;
        // Called directly, so no real animation has to play to its end.
        button.AddComponent<UIPlayEvent>().OnAnimationFinished("open");
        Assert.Equal(["onTriggerEnter ball", "onTriggerExit ball", "onAnimationFinish button open"], m_f.Take());
    }

    [Fact]
    public void Disabling_a_listener_during_a_long_press_ends_it()
    {
        m_f.Input.PointerDown(new Vector2(150, 120));
        PanelFixture.Step(6);
        // No step follows, so the end of the long press must be reported while the listener is
        // being disabled.
        m_panel.node.Find("button")!.sceneObject.GetComponent<GUIEventListener>()!.enabled = false;
        Assert.Equal(["onTouchDown button", "onLongPress button true", "onLongPress button false"], m_f.Take());
    }

    [Fact]
    public void A_copy_of_the_panel_shares_no_references_so_destroying_it_leaves_the_original_bound()
    {
        // The copy must not take over the reference numbers. If it did, destroying it would
        // release the original's table, and the click below would reach nothing.
        SceneObject copy = EngineObject.Instantiate(m_panel, m_f.Canvas.node);
        Assert.Null(copy.GetComponent<GUIMsgHandler>()!.m_luaTableRef);
        SceneObject.DestroyImmediate(copy);
        m_f.Run("collectgarbage('collect')");
        m_f.Input.Click(new Vector2(150, 120));
        PanelFixture.Step(3);
        Assert.Equal(["onTouchDown button", "onClick button", "onTouchUp button"], m_f.Take());
    }

    [Fact]
    public void Input_fields_and_toggles_below_report_submit_text_changes_and_state()
    {
        SceneObject fieldObj = PanelFixture.Box(m_panel, "field", 0, 0, 200, 40);
        SceneObject label = PanelFixture.Box(fieldObj, "Text", 0, 0, 200, 40, image: false);
        InputField field = fieldObj.AddComponent<InputField>();
        field.textComponent = label.AddComponent<Text>();
        int codeListener = 0;
        // Added before Touch and expected never to run: once the handler has hooked the field,
        // this listener is no longer called.
        field.onValueChanged.AddListener(_ => codeListener++);
        SceneObject toggleObj = PanelFixture.Box(m_panel, "toggle", 300, 0, 40, 40);
        Toggle toggle = toggleObj.AddComponent<Toggle>();
        m_f.Run("GUIMsgHandler.Touch(handler)");
        // The click gives the field the focus so that typing reaches it. The calls the click
        // itself causes are then thrown away by Take.
        m_f.Input.Click(new Vector2(50, 20));
        PanelFixture.Step(3);
        m_f.Take();
        m_f.Input.Type("名字");
        PanelFixture.Step();
        m_f.Input.KeyPress(KeyCode.Return);
        PanelFixture.Step(2);
        // Setting the state from code reports the toggle at once, without a further step.
        toggle.isOn = true;
        Assert.Equal(["onTextChange field 名字", "onSubmit field <field>", "onToggle toggle true"], m_f.Take());
        Assert.Equal(0, codeListener);
    }
}
