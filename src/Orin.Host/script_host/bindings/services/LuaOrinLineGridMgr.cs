using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(OrinLineGridMgr), "OrinLineGridMgr", NoBase = true,
    Only = ["GetInstance", "CreatGrid", "InitData", "ActiveTilemap", "HideTilemap", "DeleteTile"])]
internal static unsafe partial class LuaOrinLineGridMgr
{
    [LuaFunction("SetRedTile"), UnmanagedCallersOnly]
    private static int SetRedTile(IntPtr L) => LuaBoundary.Run(L, &SetRedTileBody);

    // The positions are a sequence of vector3 tables, read from index 1 to its length; they are
    // whole-number points, so each component is truncated toward zero like any integer argument.
    private static int SetRedTileBody(IntPtr L)
    {
        OrinLineGridMgr manager = Funcs.Self<OrinLineGridMgr>(L);
        Vector3Int[] positions = [.. LuaStatic.ReadVector3ListFromLua(L, 2, "SetRedTile")
            .Select(p => new Vector3Int((int)p.x, (int)p.y, (int)p.z))];
        manager.SetRedTile(positions, Funcs.GetObject<Sprite>(L, 3, "SetRedTile"), Funcs.GetObject<Sprite>(L, 4, "SetRedTile"));
        return 0;
    }
}
