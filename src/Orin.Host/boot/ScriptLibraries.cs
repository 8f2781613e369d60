namespace Orin.Host;

/// <summary>The boot's registration step: the script libraries, then the binding modules.</summary>
public static class ScriptLibraries
{
    public static void Register(LuaState state)
    {
        GameLuaInterface.Register(state);
        TweenInterface.Register(state);
        state.RegisterCSFuncs();
    }
}
