using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Device and build information, and the flags scripts set.</summary>
public static unsafe partial class GameLuaInterface
{
    public const string DeviceIdentifierKey = "deviceUniqueIdentifier";

    // Machine identifiers of a Linux system, the first readable one wins.
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The installation's device identifier: the stored one, else made once and stored at once.</summary>
    public static string GetDeviceUniqueIdentifier()
    {
        string stored = StoredPrefs.GetString(DeviceIdentifierKey);
        if (!string.IsNullOrEmpty(stored)) return stored;
        string made = PlatformDeviceIdentifier();
        try
        {
            StoredPrefs.SetString(DeviceIdentifierKey, made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory for this run; the next run makes it again from the same machine id.
            Log.Error("the device identifier could not be saved: " + e.Message);
        }
        return made;
    }

    /// <summary>A desktop has no platform device id: the machine id hashed with the product name,
    /// so two games on one machine differ, or a new random one where the system has none.</summary>
    internal static string PlatformDeviceIdentifier()
    {
        foreach (string file in MachineIdFiles)
        {
            string machineId;
            try
            {
                machineId = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (machineId.Length == 0) continue;
            byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(machineId + "\n" + OrinGlobal.ProductName));
            return Convert.ToHexStringLower(hash, 0, 16);
        }
        return Guid.NewGuid().ToString("N");
    }

    [LuaFunction("LuaGetDeviceUniqueIdentifier")]
    private static int LuaGetDeviceUniqueIdentifierBody(IntPtr L)
    {
        PushText(L, GetDeviceUniqueIdentifier());
        return 1;
    }

    [LuaFunction("GetAppVersionInfo")]
    private static int GetAppVersionInfoBody(IntPtr L)
    {
        PushText(L, OrinGlobal.Version);
        PushText(L, OrinGlobal.Build.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PushText(L, OrinGlobal.VersionCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PushText(L, "0");
        return 4;
    }

    [LuaFunction("GetCurrentChannel")]
    private static int GetCurrentChannel(IntPtr L)
    {
        LuaDLL.lua_pushinteger(L, (int)OrinGlobal.mChannelType);
        return 1;
    }

    [LuaFunction("Get_USE_SERVER_TIME")]
    private static int Get_USE_SERVER_TIME(IntPtr L)
    {
        LuaDLL.lua_pushboolean(L, OrinGlobal.USE_SERVER_TIME);
        return 1;
    }

    [LuaFunction("SetDebug")]
    private static int SetDebug(IntPtr L)
    {
        OrinGlobal.IsDebug = ReadBoolean(L, 1);
        return 0;
    }

    [LuaFunction("GetIsDebug")]
    private static int GetIsDebug(IntPtr L)
    {
        LuaDLL.lua_pushboolean(L, OrinGlobal.IsDebug);
        return 1;
    }

    [LuaFunction("SetIsiPhoneX")]
    private static int SetIsiPhoneX(IntPtr L)
    {
        OrinGlobal.iPhoneX = ReadBoolean(L, 1);
        OrinGlobal.BangsHigh = ReadInteger(L, 2);
        return 0;
    }

    [LuaFunction("IsRunningInEditor")]
    private static int IsRunningInEditor(IntPtr L)
    {
        LuaDLL.lua_pushboolean(L, false);
        return 1;
    }
}
