/*
 * Checks that script preferences and the device identifier survive a restart, which the tests
 * imitate with StoredPrefs.Unload between a write and the next read. Scripts go through GameUtil,
 * while StoredPrefs and GameLuaInterface are also called directly to look at or replace the stored
 * value.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class GameUtilPrefsTests
{
    [Fact]
    public void Preferences_are_saved_at_once_and_read_back_after_a_restart()
    {
        using var f = new GameUtilFixture();
        Assert.Equal("", f.Eval("GameUtil.GetPrefsString('never')"));
        f.Run("GameUtil.SetPrefsString('name', 'Ünïcode ✓')");
        // A number is accepted as the value and comes back as the text 5.
        f.Run("GameUtil.SetPrefsString('n', 5)");
        f.Run("GameUtil.SetPrefsString('gone', 'x')");
        // Leaving out the value overwrites 'x', and the key then reads like one that was not set.
        f.Run("GameUtil.SetPrefsString('gone')");
        Assert.True(File.Exists(StoredPrefs.FilePath));

        StoredPrefs.Unload(); // as a new process would start
        Assert.Equal("Ünïcode ✓", f.Eval("GameUtil.GetPrefsString('name')"));
        Assert.Equal("5", f.Eval("GameUtil.GetPrefsString('n')"));
        Assert.Equal("", f.Eval("GameUtil.GetPrefsString('gone')"));
        Assert.Equal("PrefsString: param 1 must be string", f.Error("GameUtil.SetPrefsString, nil, 'v'"));
        Assert.Equal("PrefsString: param 1 must be string", f.Error("GameUtil.GetPrefsString, {}"));
    }

    [Fact]
    public void The_device_identifier_is_made_once_stored_and_kept_across_restarts()
    {
        using var f = new GameUtilFixture();
        string id = f.Eval("GameUtil.LuaGetDeviceUniqueIdentifier()")!;
        // The identifier is 32 lowercase hexadecimal digits, without dashes.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, f.Eval("GameUtil.LuaGetDeviceUniqueIdentifier()"));
        // Reading the key straight after the unload shows that the first call had already stored
        // the identifier.
        StoredPrefs.Unload();
        Assert.Equal(id, StoredPrefs.GetString(GameLuaInterface.DeviceIdentifierKey));

        // The stored value wins even when the platform's would now differ.
        StoredPrefs.SetString(GameLuaInterface.DeviceIdentifierKey, "kept-from-an-older-install");
        StoredPrefs.Unload();
        Assert.Equal("kept-from-an-older-install", f.Eval("GameUtil.LuaGetDeviceUniqueIdentifier()"));

        // Two products on one machine get different identifiers.
        string product = OrinGlobal.ProductName;
        try
        {
            string a = GameLuaInterface.PlatformDeviceIdentifier();
            OrinGlobal.ProductName = product + "-other";
            Assert.NotEqual(a, GameLuaInterface.PlatformDeviceIdentifier());
        }
        finally
        {
            // ProductName is static, so it has to be put back even when the assertion fails, or
            // later tests would run under the changed name.
            OrinGlobal.ProductName = product;
        }
    }
}
