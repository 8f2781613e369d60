/*
 * Checks the Lua bindings of the UI classes: listeners, event dispatch, the panel listener lookup,
 * the size of the module tables and the enumeration numbers. Each test builds its objects on the
 * fixture's canvas where it needs any, publishes them as Lua globals, runs a chunk, and compares
 * results read through Eval or straight from the C# objects. Checking both sides shows that a
 * script call reached the engine object. Expected errors are caught with pcall and kept in globals
 * for the next Eval.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class UIModuleTests : IDisposable
{
    private readonly PanelFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Scripts_add_and_remove_listeners_and_a_removed_function_is_let_go()
    {
        SceneObject o = PanelFixture.Box(m_f.Canvas, "button", 0, 0, 100, 100);
        Button b = o.AddComponent<Button>();
        Slider s = PanelFixture.Box(m_f.Canvas, "slider", 200, 0, 100, 20).AddComponent<Slider>();
        m_f.SetGlobal("btn", b, "Button");
        m_f.SetGlobal("slider", s, "Slider");
        // The weak-keyed table does not keep f alive, so its entry vanishes on collection only if
        // the button's event has dropped its reference too. Invoke runs f and g in the order they
        // were added, and RemoveListener must get the same function value to find f.
        m_f.Run(@"
            hits = {}
            weak = setmetatable({}, { __mode = 'k' })
            local f = function() hits[#hits + 1] = 'f' end
            weak[f] = true
            btn.onClick:AddListener(f)
            btn.onClick:AddListener(function() hits[#hits + 1] = 'g' end)
            slider.onValueChanged:AddListener(function(v) hits[#hits + 1] = 'v' .. v end)
            btn.onClick:Invoke()
            btn.onClick:RemoveListener(f)
            f = nil");
        // Only g is left for this click, which gives the second g in the expected text; setting
        // the slider value from C# then adds v0.5.
        m_f.Input.Click(new Vector2(50, 50));
        PanelFixture.Step(3);
        s.value = 0.5f;
        m_f.Run("collectgarbage('collect') n = 0 for _ in pairs(weak) do n = n + 1 end");
        Assert.Equal("f g g v0.5", m_f.Eval("table.concat(hits, ' ')"));
        Assert.Equal("0", m_f.Eval("n"));
        Assert.Equal("1", m_f.Eval("btn.onClick.listenerCount"));
        // Called with a dot, the event itself is argument 1, so the bad value is reported as #2.
        m_f.Run("ok, err = pcall(btn.onClick.AddListener, btn.onClick, 5)");
        Assert.StartsWith("AddListener #2 must be a function, got number", m_f.Eval("err"));
        m_f.Run("btn.onClick:RemoveAllListeners()");
        Assert.Equal(0, b.onClick.listenerCount);
    }

    [Fact]
    public void Scripts_send_events_to_an_object_and_read_the_event_system()
    {
        SceneObject list = PanelFixture.Box(m_f.Canvas, "list", 0, 0, 100, 100);
        // The content is 200 high and starts at -100, so its top lines up with the top of the 100
        // high list and it can scroll upwards.
        SceneObject content = PanelFixture.Box(list, "content", 0, -100, 100, 200, image: false);
        ScrollRect scroll = list.AddComponent<ScrollRect>();
        scroll.content = (RectNode)content.node;
        scroll.horizontal = false;
        m_f.SetGlobal("list", list, "SceneObject");
        PanelFixture.Step();
        // Execute hands the event straight to the list, without pointer input or a frame step. A
        // scroll delta of -1 moves the content up by one unit, from -100 to -99.
        m_f.Run(@"
            EventSystem.current.pixelDragThreshold = 4
            local d = PointerEventData(EventSystem.current)
            d.position = { x = 50, y = 50 } d.scrollDelta = { x = 0, y = -1 }
            handled = ExecuteEvents.Execute(list, d, EventTriggerType.Scroll)");
        Assert.Equal("true", m_f.Eval("tostring(handled)"));
        Assert.Equal(4, EventSystem.current!.pixelDragThreshold);
        Assert.Equal(-99f, scroll.content!.anchoredPosition.y, 3);
    }

    [Fact]
    public void GUIEventListener_Get_adds_or_finds_the_listener_sets_its_handler_and_takes_a_class_name()
    {
        SceneObject panel = PanelFixture.Box(m_f.Canvas, "panel", 0, 0, 100, 100);
        GUIMsgHandler handler = panel.AddComponent<GUIMsgHandler>();
        SceneObject item = PanelFixture.Box(panel, "item", 0, 0, 10, 10);
        m_f.SetGlobal("item", item, "SceneObject");
        m_f.SetGlobal("handler", handler, "GUIMsgHandler");
        // The first call adds the listener and sets the handler; the second finds the same
        // component and, given nil, clears the handler. The class name only chooses the metatable
        // of the returned handle, so a and b differ in type but share one listener.
        m_f.Run("a = GUIEventListener.Get(item, handler) b = GUIEventListener.Get(item, nil, 'Behaviour')");
        GUIEventListener listener = Assert.Single(item.GetComponents<GUIEventListener>());
        Assert.Null(listener.m_handler);
        Assert.Equal("GUIEventListener Behaviour true", m_f.Eval("getmetatable(a).name .. ' ' .. getmetatable(b).name .. ' ' .. tostring(a.enabled)"));
        // The modules hold what scripts get and no more: the handlers, "Get" and the liveness test.
        Assert.Equal("function function nil nil", m_f.Eval("type(mtGUIEventListener.OnPointerUp) .. ' ' .. type(mtGUIEventListener.OnTriggerStay) .. ' ' .. " +
            "type(mtGUIEventListener.OnPointerLongPressTure) .. ' ' .. type(mtGUIEventListener.get_Handler)"));
        Assert.Equal("function function nil", m_f.Eval("type(mtGUIMsgHandler.SetMsgTable) .. ' ' .. type(mtGUIMsgHandler.Touch) .. ' ' .. type(mtGUIMsgHandler.OnGUIClick)"));
        m_f.Run("ok, err = pcall(GUIEventListener.Get, 3, handler)");
        Assert.StartsWith("Get #1 must be a SceneObject", m_f.Eval("err"));
    }

    /// <summary>
    /// Each row checks two counts: the FunctionCount constant in C# and the entries actually
    /// present in the Lua module table. Adding or removing a bound function means updating the
    /// number here.
    /// </summary>
    [Theory]
    [InlineData("GUIMsgHandler", 3)]
    [InlineData("GUIEventListener", 10)]
    [InlineData("PageScrollView", 12)]
    [InlineData("PageMove", 7)]
    [InlineData("ScrollRectTransfer", 7)]
    public void The_panel_and_page_modules_have_the_catalogued_number_of_functions(string module, int functions)
    {
        // The last arm catches any other name, so a row for a new module needs an arm of its own
        // or it is compared with ScrollRectTransfer.
        int count = module switch
        {
            "GUIMsgHandler" => LuaGUIMsgHandler.FunctionCount,
            "GUIEventListener" => LuaGUIEventListener.FunctionCount,
            "PageScrollView" => LuaPageScrollView.FunctionCount,
            "PageMove" => LuaPageMove.FunctionCount,
            _ => LuaScrollRectTransfer.FunctionCount,
        };
        Assert.Equal(functions, count);
        // Eval takes an expression, so the counting loop is wrapped in a function that is called
        // at once. pairs counts every entry of the table, whatever its type.
        Assert.Equal(functions.ToString(System.Globalization.CultureInfo.InvariantCulture),
            m_f.Eval($"(function() local n = 0 for _ in pairs(mt{module}) do n = n + 1 end return n end)()"));
    }

    [Fact]
    public void The_enumerations_of_the_page_views_have_their_numbers()
    {
        // Scripts see these members as plain numbers, which is why they can be joined with the ..
        // operator. Reordering the C# members would silently change what a script that stores such
        // a number means.
        Assert.Equal("0 1 0 1 2 3", m_f.Eval(
            "Direction.Horizontal .. ' ' .. Direction.Vertical .. ' ' .. TriggerType.PointerDown .. ' ' .. TriggerType.PointerUp .. ' ' .. " +
            "TriggerType.Enabled .. ' ' .. TriggerType.Disabled"));
        Assert.Equal("13 5 14 7", m_f.Eval("EventTriggerType.BeginDrag .. ' ' .. EventTriggerType.Drag .. ' ' .. EventTriggerType.EndDrag .. ' ' .. EventTriggerType.Scroll"));
    }
}
