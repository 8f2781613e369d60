using Orin.Engine;

namespace Orin.Host;

/// <summary>Fills the text of its object with the localised form of a Chinese key when it starts. The game's
/// scripts are asked first, through their global function "OnLocalization" (key in, text out), so a game
/// can keep its own tables and switch languages itself; without a script state the host's table answers.</summary>
public sealed class VeskUILanguage : ScriptComponent
{
    private const string ScriptFunction = "OnLocalization";

    public bool isNeed = true;
    public string zh_cnKey = "";
    public Text? lbl;

    protected override void Start()
    {
        if (isNeed)
            OnLocalization();
    }

    /// <summary>Fills every active label again, after the language table changed.</summary>
    public static void RelabelAll()
    {
        foreach (VeskUILanguage label in FindObjectsOfType<VeskUILanguage>())
        {
            if (label.isNeed && label.isActiveAndEnabled)
                label.OnLocalization();
        }
    }

    public void OnLocalization()
    {
        if (lbl == null)
            lbl = GetComponent<Text>();
        if (string.IsNullOrEmpty(zh_cnKey))
            return;
        LuaState? state = wLua.L;
        string? text = state is not null && state.L != IntPtr.Zero ? AskScripts(state) : OrinLocalization.GetInstance().Format(zh_cnKey);
        if (!string.IsNullOrEmpty(text) && lbl != null)
            lbl.text = text;
    }

    // The script's answer; none when the call fails. A game that defines no such function gets the host's table.
    private string? AskScripts(LuaState state)
    {
        IntPtr L = state.L;
        int top = LuaDLL.lua_gettop(L);
        try
        {
            LuaDLL.lua_getglobal(L, ScriptFunction);
            if (!LuaDLL.lua_isfunction(L, -1))
                return OrinLocalization.GetInstance().Format(zh_cnKey);
            LuaDLL.lua_pushstring(L, zh_cnKey);
            if (!state.PCall(1, 1))
                return null;
            return LuaDLL.lua_type(L, -1) is LuaDLL.LUA_TSTRING or LuaDLL.LUA_TNUMBER ? LuaDLL.lua_tostring(L, -1) : null;
        }
        finally
        {
            // Back to where the stack stood, not to empty: this may run inside a script's own call.
            LuaDLL.lua_settop(L, top);
        }
    }
}
