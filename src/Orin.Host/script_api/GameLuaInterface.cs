namespace Orin.Host;

/// <summary>
/// The main script library, published as the global table "GameUtil". Each function group lives in
/// its own file; the generator writes the registration list from the <c>[LuaFunction]</c> bodies.
/// </summary>
[LuaLibrary("GameUtil")]
public static unsafe partial class GameLuaInterface
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The game's layer names are known by now; the initial value may predate them.
        m_landLayer = LandLayerMask();
        RegisterLibrary(state.L);
    }
}
