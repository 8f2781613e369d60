/*
 * Writes preferences from Lua, unloads them and reads them again, so that the later checks depend
 * on what was stored and not on what the first script left in memory.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class StoredPrefsModuleTests
{
    [Fact]
    public void Scripts_keep_strings_and_integers_across_a_reload()
    {
        using var f = new ScriptFixture();
        f.State.RegisterCSFuncs();
        f.Run("StoredPrefs.SetString('name', '名字') StoredPrefs.SetInt('level', 7)");
        // Without this step the reads below could be answered from memory.
        StoredPrefs.Unload();
        Assert.Equal("名字 7 true", f.Eval("StoredPrefs.GetString('name') .. ' ' .. StoredPrefs.GetInt('level') .. ' ' .. tostring(StoredPrefs.HasKey('level'))"));
        Assert.Equal("fallback 3", f.Eval("StoredPrefs.GetString('missing', 'fallback') .. ' ' .. StoredPrefs.GetInt('missing', 3)"));
        f.Run("StoredPrefs.DeleteKey('level')");
        Assert.Equal("false", f.Eval("tostring(StoredPrefs.HasKey('level'))"));
        Assert.True(File.Exists(StoredPrefs.FilePath));
    }
}
