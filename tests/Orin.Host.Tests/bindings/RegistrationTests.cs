/*
 * Checks what registration leaves in the script state: the global tables of each module, the
 * enumeration tables with their numbers, and function lists merged into a named global. xUnit
 * builds a new instance per test, so each test has its own BindingFixture, released by Dispose.
 * Most checks run script text with Run and compare the string that Eval brings back; the stack
 * check and LuaL_SetFuncs use the script's L directly.
 */
namespace Orin.Host.Tests;

/// <summary>The two registration passes, enumeration tables and flat libraries.</summary>
public sealed unsafe class RegistrationTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Every_module_has_its_three_globals_and_a_class_table_for_its_handles()
    {
        foreach (string c in Lua_Register.ModuleNames)
        {
            Assert.Equal("table table table", m_f.Eval($"type(mt{c}) .. ' ' .. type(mtp{c}) .. ' ' .. type({c})"));
            Assert.Equal(c, m_f.Eval($"rawget({c}, 'name')"));
            // A derived class table has its base's mtp table as metatable, so mtp.__index must be
            // the mt table for inherited members to resolve. rawget makes sure __gc is the class's
            // own entry and not one found through a metatable.
            Assert.Equal("true", m_f.Eval($"tostring(mtp{c}.__index == mt{c} and type(rawget({c}, '__gc')) == 'function')"));
        }
        // Registration and the calls above must leave the stack balanced; a value left behind by
        // any of them would show here.
        Assert.Equal(0, LuaDLL.lua_gettop(m_f.Script.L));
    }

    [Fact]
    public void Enumerations_are_published_as_given()
    {
        // Counting the keys with pairs catches an extra or missing name, which reading single
        // values would not.
        Assert.Equal("38 0 35 36 37", m_f.Eval(
            "(function() local n = 0 for _ in pairs(Ease) do n = n + 1 end return n end)() .. ' ' .. Ease.Default .. ' ' .. Ease.InOutFlash .. ' ' .. Ease.INTERNAL_Zero .. ' ' .. Ease.INTERNAL_Custom"));
        Assert.Equal("0 1 2 3", m_f.Eval("ChannelType.Develop .. ' ' .. ChannelType.Testing .. ' ' .. ChannelType.Corvane .. ' ' .. (function() local n = 0 for _ in pairs(ChannelType) do n = n + 1 end return n end)()"));
        Assert.Equal("0 9", m_f.Eval("NetworkEventType.NetworkEvent_None .. ' ' .. NetworkEventType.NetworkEvent_SocketClosed"));
        Assert.Equal("number", m_f.Eval("type(KeyCode.Space)"));
        // The device languages keep the numbers scripts compare with.
        Assert.Equal("0 6 10 22 40 41 42 43", m_f.Eval(
            "SystemLanguage.Afrikaans .. ' ' .. SystemLanguage.Chinese .. ' ' .. SystemLanguage.English .. ' ' .. SystemLanguage.Japanese .. ' ' .. SystemLanguage.ChineseSimplified .. ' ' .. SystemLanguage.ChineseTraditional .. ' ' .. SystemLanguage.Unknown .. ' ' .. (function() local n = 0 for _ in pairs(SystemLanguage) do n = n + 1 end return n end)()"));
    }

    [Fact]
    public void LuaL_SetFuncs_adds_to_an_existing_table_and_keeps_its_fields()
    {
        m_f.Run("Debug.keep = 'kept'");
        LuaL_Reg count = DebugLibrary.LibraryFunctions().Single(r => r.name == "GetObjectCount");
        // "Debug" already exists, so the function has to be added to that table: keep and LogError
        // must survive beside Count2. For "Fresh", which nothing has defined, the same call has to
        // create the global first.
        LuaL_Reg.LuaL_SetFuncs(m_f.Script.L, "Debug", [new LuaL_Reg("Count2", count.func)]);
        Assert.Equal("kept function function", m_f.Eval("Debug.keep .. ' ' .. type(Debug.Count2) .. ' ' .. type(Debug.LogError)"));
        LuaL_Reg.LuaL_SetFuncs(m_f.Script.L, "Fresh", [new LuaL_Reg("Count", count.func)]);
        Assert.Equal("number", m_f.Eval("type(Fresh.Count())"));
    }

    [Fact]
    public void Registering_again_replaces_the_tables_and_old_handles_keep_theirs()
    {
        m_f.Run("old = SceneObject('o') oldClass = SceneObject");
        m_f.Script.State.RegisterCSFuncs();
        // A handle's metatable is the class table it was created with. The second pass puts a new
        // table in the global, so oldClass differs from SceneObject while old still points to
        // oldClass and can read its name.
        Assert.Equal("false true", m_f.Eval("tostring(oldClass == SceneObject) .. ' ' .. tostring(getmetatable(old) == oldClass)"));
        Assert.Equal("o", m_f.Eval("old.name"));
    }
}
