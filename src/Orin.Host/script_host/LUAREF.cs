namespace Orin.Host;

public static class LUAREF
{
    /// <summary>Marker for "no reference".</summary>
    public const int LUA_NOREF = -2;
}
