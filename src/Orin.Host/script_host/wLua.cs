namespace Orin.Host;

/// <summary>Holder of the one script state, from boot to release.</summary>
public static class wLua
{
    public static LuaState? L;
}
