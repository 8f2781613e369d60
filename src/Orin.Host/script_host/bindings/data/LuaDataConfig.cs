using System.Runtime.InteropServices;

namespace Orin.Host;

/// <summary>The script side of <see cref="DataConfig"/>. "CreateDataConfig" is written here because its
/// optional second argument names the class the new handle is registered under.</summary>
[LuaBinding(typeof(DataConfig), "DataConfig", NoBase = true,
    Only = ["LoadDataTxt", "GetCount", "GetFullDataByIndex", "GetFullDataByColumnName"])]
internal static unsafe partial class LuaDataConfig
{
    [LuaFunction("CreateDataConfig"), UnmanagedCallersOnly]
    private static int CreateDataConfig(IntPtr L) => LuaBoundary.Run(L, &CreateDataConfigBody);

    private static int CreateDataConfigBody(IntPtr L)
    {
        string? fileName = LuaDLL.lua_type(L, 1) is LuaDLL.LUA_TSTRING or LuaDLL.LUA_TNUMBER ? LuaDLL.lua_tostring(L, 1) : null;
        DataConfig? config = DataConfig.CreateDataConfig(fileName);
        if (config is null)
            return LuaStatic.addObject2Lua(L, null, "");
        string className = LuaDLL.lua_type(L, 2) == LuaDLL.LUA_TSTRING
            ? LuaDLL.lua_tostring(L, 2) ?? ""
            : LuaStatic.ClassNameOf(typeof(DataConfig));
        return LuaStatic.addObject2Lua(L, config, className);
    }
}
