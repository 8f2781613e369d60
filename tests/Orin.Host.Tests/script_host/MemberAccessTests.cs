/*
 * Checks how scripts read and write members on objects and class tables that createcstable has set
 * up. The constructor builds a small two-class hierarchy in Lua, and the tests then run script
 * snippets against it and compare the results as strings. They cover inherited methods, property
 * readers and writers, static properties, repeated reads and the errors for unknown names. xUnit
 * makes a new instance for each case, so the globals set by one test, such as staticCount or ok
 * and err, do not reach the next.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The member-access functions that createcstable wires into every class table.</summary>
public sealed class MemberAccessTests : IDisposable
{
    private readonly ScriptFixture m_f = new();

    /// <summary>
    /// Derived defines only Create, so everything else the tests read through obj has to come from
    /// mtBase by way of the mtpBase metatable. Create names the global Derived, which exists only
    /// after the loop has run; that works because Lua looks the global up at the call, and obj is
    /// created last.
    /// </summary>
    public MemberAccessTests()
    {
        // Two classes as the binding registration lays them out: Base and Derived : Base.
        m_f.Run(@"
            mtBase = { Hello = function(self) return 'hello ' .. self.id end, Version = 3,
                       get_size = function(self) return rawget(self, '__size') or 1 end,
                       set_size = function(self, v) rawset(self, '__size', v) end,
                       get_Count = function() return 99 end,
                       set_Count = function(v) staticCount = v end }
            mtpBase = { __index = mtBase }
            mtDerived = { Create = function(id) return setmetatable({ id = id }, Derived) end }
            mtpDerived = { __index = mtDerived }
            setmetatable(mtDerived, mtpBase)
            for _, c in ipairs({ 'Base', 'Derived' }) do
                local K, S = { name = c }, {}
                createcstable(_G['mt' .. c], K, S)
                setmetatable(K, S)
                _G[c] = K
            end
            obj = Derived.Create('o')");
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Reads_find_methods_up_the_chain_then_property_readers()
    {
        Assert.Equal("hello o", m_f.Eval("obj:Hello()"));
        // No raw __size is stored on obj yet, so get_size falls back to 1; the write below goes
        // through set_size, which stores the 5 that the next read returns.
        Assert.Equal("1", m_f.Eval("obj.size"));
        m_f.Run("obj.size = 5");
        Assert.Equal("5", m_f.Eval("obj.size"));
    }

    [Fact]
    public void Static_members_go_through_the_class_table()
    {
        Assert.Equal("99", m_f.Eval("Derived.Count"));
        // A static writer gets the value alone, without a self argument, so v is 12 and lands in
        // the global staticCount.
        m_f.Run("Derived.Count = 12");
        Assert.Equal("12", m_f.Eval("staticCount"));
        Assert.Equal("function", m_f.Eval("type(Derived.Create)"));
    }

    [Fact]
    public void Repeated_reads_give_what_the_first_read_found()
    {
        // The second and later reads of a name come from the class's read cache.
        const string reads = "local other = Derived.Create('p') local r = {} for i = 1, 3 do " +
            "r[#r + 1] = obj:Hello() r[#r + 1] = other:Hello() r[#r + 1] = obj.size r[#r + 1] = obj.Version " +
            "r[#r + 1] = tostring(obj.Hello == mtBase.Hello) r[#r + 1] = Derived.Count end return table.concat(r, ',')";
        const string once = "hello o,hello p,1,3,true,99";
        // Each of the three rounds appends the same six values, so a later read that found
        // something else would break the repetition.
        Assert.Equal(string.Join(",", once, once, once), m_f.Eval("(function() " + reads + " end)()"));
        // a plain value of the method table is read each time, not kept
        m_f.Run("mtBase.Version = 4");
        Assert.Equal("4", m_f.Eval("obj.Version"));
        Assert.Equal("hello b", m_f.Eval("setmetatable({ id = 'b' }, Base):Hello()"));
    }

    [Fact]
    public void Many_names_of_one_class_each_keep_what_they_found_and_other_keys_stay_unknown()
    {
        // More names than the first cache holds, so it grows while the names are read the second time.
        m_f.Run("for i = 1, 300 do local n = i mtBase['M' .. i] = function(self) return n end end");
        const string sum = "(function() local s = 0 for round = 1, 3 do for i = 1, 300 do s = s + obj['M' .. i](obj) end end return s end)()";
        // The methods return 1 to 300, which add up to 45150 a round and 135450 over three rounds;
        // a name resolved to the wrong method would normally shift the sum.
        Assert.Equal((3 * 300 * 301 / 2).ToString(), m_f.Eval(sum));
        Assert.Equal("true", m_f.Eval("tostring(obj.M7 == mtBase.M7 and obj.M300 == mtBase.M300)"));
        // keys that are not names never find a kept method
        foreach (string key in new[] { "1", "2", "true" })
        {
            m_f.Run("ok, err = pcall(function() return obj[" + key + "] end)");
            Assert.Equal("false", m_f.Eval("tostring(ok)"));
            // A number key appears in the message by its value, but a boolean key only by its type
            // name.
            Assert.Contains("unknown member '" + (key == "true" ? "boolean" : key) + "' read on class 'Derived'", m_f.Eval("err"));
        }
    }

    [Theory]
    [InlineData("return obj.missing", "unknown member 'missing' read on class 'Derived'")]
    [InlineData("obj.missing = 1", "unknown member 'missing' written on class 'Derived'")]
    [InlineData("return Base.Nope", "unknown member 'Nope' read on class 'Base'")]
    [InlineData("Base.Nope = 2", "unknown member 'Nope' written on class 'Base'")]
    public void Unknown_members_raise_naming_member_and_class(string chunk, string expected)
    {
        m_f.Run("ok, err = pcall(function() " + chunk + " end)");
        Assert.Equal("false", m_f.Eval("tostring(ok)"));
        Assert.Contains(expected, m_f.Eval("err"));
        // The script's own pcall takes the error, so nothing may reach the host's error log as
        // well.
        Assert.Empty(m_f.Log.Texts(LogLevel.Error));
    }
}
