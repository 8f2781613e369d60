/*
 * Joins a Lua state, scripted pointer input and a small scene, so that tests can act from either
 * side and read back what happened as text. The constructor loads the Lua helpers, then sizes the
 * screen and builds the event system and canvas. Tests place elements with Box, publish objects to
 * Lua with SetGlobal and advance time with Step. Lua handlers call record, and Take drains the
 * lines it stored. Run and Eval work on the same Lua state, so values pass from one chunk to the
 * next through globals.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>A script state with every module, scripted input, an event system and a 400×300 screen
/// with one canvas; panels built on it report to the global script table "events" as lines
/// "event sender args…".</summary>
public sealed class PanelFixture : IDisposable
{
    /// <summary>
    /// Simulated seconds per frame. Expected values in tests build on it, such as an easing factor
    /// of 0.05 × 5 = 0.25, so changing it shifts them.
    /// </summary>
    public const float Dt = 0.05f;

    public readonly ScriptedInput Input = new();
    public readonly ScriptFixture Script;
    public readonly SceneObject Canvas;

    public PanelFixture()
    {
        Script = new ScriptFixture(input: Input);
        Script.State.RegisterCSFuncs();
        // The constructor helpers return plain tables, and show prints any table as "x,y", leaving
        // out further fields. A userdata sender or argument is printed as its name in angle
        // brackets. gestures fills a table with one recording handler per event name, dropping
        // self.
        Script.Run(@"
            function _Vector2Ctor_(x, y) return { x = x, y = y } end
            function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end
            function _Vector4Ctor_(x, y, z, w) return { x = x, y = y, z = z, w = w } end
            function _RectCtor_(x, y, w, h) return { x = x, y = y, width = w, height = h } end
            events = {}
            local function name(s) return type(s) == 'string' and s or ('<' .. s.name .. '>') end
            local function show(v)
                if type(v) == 'table' then return v.x .. ',' .. v.y end
                if type(v) == 'userdata' then return '<' .. v.name .. '>' end
                return tostring(v)
            end
            function record(ev, sender, ...)
                local line = ev .. ' ' .. name(sender)
                for i = 1, select('#', ...) do line = line .. ' ' .. show(select(i, ...)) end
                events[#events + 1] = line
            end
            function gestures(t)
                for _, ev in ipairs({ 'onTouchDown', 'onTouchUp', 'onClick', 'onLongPress', 'onDragStart', 'onDrag', 'onDragEnd',
                                      'onSubmit', 'onTextChange', 'onToggle', 'onAnimationFinish', 'onTriggerEnter', 'onTriggerExit' }) do
                    t[ev] = function(self, sender, ...) record(ev, sender, ...) end
                end
                return t
            end");
        Screen.SetSize(400, 300);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas", rect: true);
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
    }

    public IntPtr L => Script.L;

    /// <summary>
    /// Anchors and pivot all at zero make x and y the offset of the lower left corner from the
    /// parent's, and w and h the actual size. The image gives the raycaster a graphic to hit; pass
    /// false for pure containers.
    /// </summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name, rect: true);
        o.node.SetParent(parent.node, false);
        var rn = (RectNode)o.node;
        rn.anchorMin = rn.anchorMax = Vector2.zero;
        rn.pivot = Vector2.zero;
        rn.sizeDelta = new Vector2(w, h);
        rn.anchoredPosition = new Vector2(x, y);
        if (image)
            o.AddComponent<Image>();
        return o;
    }

    /// <summary>Makes a global script variable hold a handle of the object.</summary>
    public void SetGlobal(string name, object obj, string className)
    {
        // The handle is left on top of the Lua stack and lua_setglobal pops it, so these two calls
        // belong together.
        LuaStatic.addObject2Lua(L, obj, className);
        LuaDLL.lua_setglobal(L, name);
    }

    public void Run(string chunk) => Script.Run(chunk);

    public string? Eval(string expression) => Script.Eval(expression);

    /// <summary>The lines recorded so far, then forgets them.</summary>
    public string[] Take()
    {
        // Lua arrays start at 1, hence i + 1 below. The table is replaced rather than emptied,
        // which works because record looks up the global events on each call.
        int n = int.Parse(Eval("#events") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        var lines = new string[n];
        for (int i = 0; i < n; i++)
            lines[i] = Eval($"events[{i + 1}]")!;
        Run("events = {}");
        return lines;
    }

    public static void Step(int frames = 1)
    {
        // Within this namespace, Engine alone means the namespace Orin.Engine, so the class needs
        // the doubled name.
        for (int i = 0; i < frames; i++)
            Engine.Engine.Step(Dt);
    }

    public void Dispose() => Script.Dispose();
}
