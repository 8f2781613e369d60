using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

public static unsafe partial class LuaStatic
{
    private const string NotFoundFormat = "lua file not found = {0}";

    /// <summary>The host module searcher, first in package.loaders.</summary>
    [UnmanagedCallersOnly]
    internal static int loader(IntPtr L) => LuaBoundary.Run(L, &Loader);

    private static int Loader(IntPtr L)
    {
        string name = (LuaDLL.lua_tostring(L, 1) ?? "").Replace('.', '/');
        byte[]? bytes;
        string chunkName;
        if (ResourcesManager.ResourceMode == ResourceMode.Local)
        {
            string relative = name + ".lua";
            string path = OrinGlobal.LuaPath(relative) + relative;
            // A package of modules may have its entry in "name/init.lua".
            string package = name + "/init.lua";
            if (!File.Exists(path) && File.Exists(OrinGlobal.LuaPath(package) + package))
            {
                relative = package;
                path = OrinGlobal.LuaPath(package) + package;
            }
            if (!File.Exists(path))
            {
                Log.Error(string.Format(NotFoundFormat, path));
                LuaDLL.lua_pushstring(L, name);
                return 1;
            }
            bytes = File.ReadAllBytes(path);
            chunkName = "@" + relative;
        }
        else
        {
            string asset = string.Format("Assets/Lua/{0}", name + ".txt");
            if (AssetBundleLoader.LoadAssetSync(OrinGlobal.m_luaAssetBundle, asset, typeof(TextAsset)) is not TextAsset text)
            {
                Log.Error(string.Format(NotFoundFormat, asset));
                LuaDLL.lua_pushstring(L, name);
                return 1;
            }
            bytes = text.bytes;
            chunkName = "@" + asset;
        }

        // Editors on some systems save a byte-order mark, which the compiler rejects.
        ReadOnlySpan<byte> source = bytes.AsSpan();
        if (source.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) source = source[3..];

        IntPtr block = (IntPtr)NativeMemory.Alloc((nuint)Math.Max(source.Length, 1));
        int status;
        try
        {
            source.CopyTo(new Span<byte>((void*)block, source.Length));
            status = LuaDLL.luaL_loadbufferPtr(L, block, (nuint)source.Length, chunkName);
        }
        finally
        {
            NativeMemory.Free((void*)block);
        }
        // A module that exists but does not compile fails the require with its compile error
        // (file, line, message); handed back as text, require would read it as "not found".
        return status == 0 ? 1 : LuaDLL.HOST_ERROR;
    }
}
