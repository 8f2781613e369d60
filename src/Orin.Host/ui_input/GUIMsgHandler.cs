using Orin.Engine;

namespace Orin.Host;

/// <summary>On a panel's root: gives the clickable parts below it listeners, wires its input fields
/// and toggles, and calls the functions of the panel's script message table for every gesture and
/// change, with the panel's script object and the sender first. A function named after the event
/// with "Obj" appended gets the sender's handle, one with the bare name its name; the "Obj" one
/// wins. A missing function drops the event.</summary>
public sealed class GUIMsgHandler : ScriptComponent
{
    public const string SceneObjectClass = "SceneObject";

    // Not settable from outside, so a copy of the panel never shares (and later releases) the original's references.
    public LUACALLBACKFUNC? m_luaTableRef { get; private set; }

    public LUACALLBACKFUNC? m_luaInstanceRef { get; private set; }

    public bool m_luaOnTick { get; private set; }

    // The stack height before each call that has begun and not ended (calls can nest).
    private readonly Stack<int> m_callTops = new();

    /// <summary>Binds the message table and the instance; the old ones are let go.</summary>
    public void SetMsgTable(LUACALLBACKFUNC msgTableRef, LUACALLBACKFUNC instanceRef)
    {
        ArgumentNullException.ThrowIfNull(msgTableRef);
        ArgumentNullException.ThrowIfNull(instanceRef);
        if (msgTableRef.LiveState is not LuaState state)
            return;
        ReleaseRefs();
        m_luaTableRef = msgTableRef;
        m_luaInstanceRef = instanceRef;
        IntPtr L = state.L;
        int top = LuaDLL.lua_gettop(L);
        try
        {
            LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, msgTableRef.funcRef);
            LuaDLL.lua_getfield(L, -1, "onUpdate");
            m_luaOnTick = LuaDLL.lua_isfunction(L, -1);
        }
        catch (LuaException e)
        {
            m_luaOnTick = false;
            Log.Error($"GUIMsgHandler '{name}': {e.Message}");
        }
        finally
        {
            LuaDLL.lua_settop(L, top);
        }
    }

    /// <summary>(Re)attaches listeners to the colliders' objects below, hands this handler to every
    /// listener below, and replaces the code-added listeners of the input fields and toggles below.</summary>
    public void Touch()
    {
        foreach (Collider c in GetComponentsInChildren<Collider>(includeInactive: true))
            GUIEventListener.Get(c.sceneObject, this);
        foreach (GUIEventListener l in GetComponentsInChildren<GUIEventListener>(includeInactive: true))
            l.m_handler = this;
        foreach (InputField field in GetComponentsInChildren<InputField>(includeInactive: true))
        {
            InputField f = field;
            f.onEndEdit.RemoveAllListeners();
            ScriptListeners.Forget(f.onEndEdit);
            f.onEndEdit.AddListener(_ => OnSubmitHandle(f));
            f.onValueChanged.RemoveAllListeners();
            ScriptListeners.Forget(f.onValueChanged);
            f.onValueChanged.AddListener(_ => OnTextChangeHandle(f));
        }
        foreach (Toggle toggle in GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            Toggle t = toggle;
            t.onValueChanged.RemoveAllListeners();
            ScriptListeners.Forget(t.onValueChanged);
            t.onValueChanged.AddListener(_ => OnToggleHandle(t));
        }
    }

    /// <summary>The first half of a script call: pushes the table, the function, the instance and the
    /// sender; false (the stack as it was) when there is no state, no binding or no such function.</summary>
    public bool CallLuaBegin(SceneObject go, string luafunc, bool checkObjFunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(luafunc);
        if (m_luaTableRef?.LiveState is not LuaState state || m_luaTableRef.funcRef == LUAREF.LUA_NOREF
            || m_luaInstanceRef is null || m_luaInstanceRef.funcRef == LUAREF.LUA_NOREF)
            return false;
        IntPtr L = state.L;
        int top = LuaDLL.lua_gettop(L);
        try
        {
            LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, m_luaTableRef.funcRef);
            bool withObj = false;
            if (checkObjFunc)
            {
                LuaDLL.lua_getfield(L, -1, luafunc + "Obj");
                withObj = !LuaDLL.lua_isnil(L, -1);
                if (!withObj)
                    LuaDLL.lua_pop(L, 1);
            }
            if (!withObj)
                LuaDLL.lua_getfield(L, -1, luafunc);
            if (LuaDLL.lua_isnil(L, -1))
            {
                LuaDLL.lua_settop(L, top);
                return false;
            }
            LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, m_luaInstanceRef.funcRef);
            if (withObj)
                LuaStatic.addObject2Lua(L, go, SceneObjectClass);
            else
                LuaDLL.lua_pushstring(L, go.name);
        }
        catch (LuaException e)
        {
            LuaDLL.lua_settop(L, top);
            Log.Error($"GUIMsgHandler '{name}': {luafunc}: {e.Message}");
            return false;
        }
        m_callTops.Push(top);
        return true;
    }

    /// <summary>The second half: calls the function with the instance, the sender and the
    /// <paramref name="exteraParamCount"/> arguments pushed since, then pops the table.</summary>
    public void CallLuaEnd(int exteraParamCount)
    {
        if (m_callTops.Count == 0)
            return;
        int top = m_callTops.Pop();
        if (m_luaTableRef?.LiveState is not LuaState state)
            return;
        state.Call(exteraParamCount + 2);
        if (state.L != IntPtr.Zero)
            LuaDLL.lua_settop(state.L, top);
    }

    private IntPtr CurrentL => m_luaTableRef?.LiveState?.L ?? IntPtr.Zero;

    private void Call(SceneObject go, string luafunc)
    {
        if (CallLuaBegin(go, luafunc, true))
            CallLuaEnd(0);
    }

    public void OnGUITouchDown(SceneObject go) => Call(go, "onTouchDown");

    public void OnGUITouchUp(SceneObject go) => Call(go, "onTouchUp");

    public void OnGUIClick(SceneObject go) => Call(go, "onClick");

    public void OnGUIDoubleClick(SceneObject go) => Call(go, "onDoubleClick");

    public void OnGUILongPress(SceneObject go, bool begins)
    {
        if (!CallLuaBegin(go, "onLongPress", true))
            return;
        LuaDLL.lua_pushboolean(CurrentL, begins);
        CallLuaEnd(1);
    }

    public void OnGUIDragStart(SceneObject go, Vector2 position, Vector2 delta)
    {
        if (!CallLuaBegin(go, "onDragStart", true))
            return;
        LuaStatic.WriteVector2ToLua(CurrentL, position);
        LuaStatic.WriteVector2ToLua(CurrentL, delta);
        CallLuaEnd(2);
    }

    public void OnGUIDrag(SceneObject go, Vector2 position, Vector2 delta, SceneObject under)
    {
        if (!CallLuaBegin(go, "onDrag", true))
            return;
        LuaStatic.WriteVector2ToLua(CurrentL, position);
        LuaStatic.WriteVector2ToLua(CurrentL, delta);
        LuaStatic.addObject2Lua(CurrentL, under, SceneObjectClass);
        CallLuaEnd(3);
    }

    public void OnGUIDragEnd(SceneObject go, SceneObject under)
    {
        if (!CallLuaBegin(go, "onDragEnd", true))
            return;
        LuaStatic.addObject2Lua(CurrentL, under, SceneObjectClass);
        CallLuaEnd(1);
    }

    public void OnDragThrough(SceneObject go, Vector2 screenPosition)
    {
        if (!CallLuaBegin(go, "onDragThrough", true))
            return;
        LuaStatic.WriteVector2ToLua(CurrentL, screenPosition);
        CallLuaEnd(1);
    }

    public void OnGUITriggerEnter(SceneObject other) => Call(other, "onTriggerEnter");

    public void OnGUITriggerExit(SceneObject other) => Call(other, "onTriggerExit");

    public void OnKeyHandle(SceneObject go, int keyCode)
    {
        if (!CallLuaBegin(go, "onKey", true))
            return;
        LuaDLL.lua_pushnumber(CurrentL, keyCode);
        CallLuaEnd(1);
    }

    public void OnSubmitHandle(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field == null || !CallLuaBegin(field.sceneObject, "onSubmit", true))
            return;
        LuaStatic.addObject2Lua(CurrentL, field, "InputField");
        CallLuaEnd(1);
    }

    public void OnTextChangeHandle(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field == null || !CallLuaBegin(field.sceneObject, "onTextChange", true))
            return;
        LuaDLL.lua_pushstring(CurrentL, field.text);
        CallLuaEnd(1);
    }

    public void OnToggleHandle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggle == null || !CallLuaBegin(toggle.sceneObject, "onToggle", true))
            return;
        LuaDLL.lua_pushboolean(CurrentL, toggle.isOn);
        CallLuaEnd(1);
    }

    public void OnAnimationFinishHandle(SceneObject go, string clipName)
    {
        if (!CallLuaBegin(go, "onAnimationFinish", true))
            return;
        LuaDLL.lua_pushstring(CurrentL, clipName ?? "");
        CallLuaEnd(1);
    }

    protected override void Awake() => Touch();

    protected override void Update()
    {
        if (m_luaOnTick && CallLuaBegin(sceneObject, "onUpdate", true))
        {
            LuaDLL.lua_pushnumber(CurrentL, Time.deltaTime);
            CallLuaEnd(1);
        }
    }

    protected override void OnDestroy() => ReleaseRefs();

    private void ReleaseRefs()
    {
        if (!ReferenceEquals(m_luaInstanceRef, m_luaTableRef))
            KeptReference.Release(m_luaInstanceRef);
        KeptReference.Release(m_luaTableRef);
        m_luaTableRef = null;
        m_luaInstanceRef = null;
        m_luaOnTick = false;
    }
}
