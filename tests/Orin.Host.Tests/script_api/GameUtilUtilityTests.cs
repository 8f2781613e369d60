/*
 * Covers the GameUtil library as a whole and its functions that need no scene: text encoding,
 * hashing, dates, vector maths, build flags and time scale. Most tests create a fixture, evaluate
 * one Lua expression and compare its text with a known result. Errors are read through f.Error,
 * which takes the function and its arguments as a comma-separated list and gives "ok" when the
 * call does not raise. Some tests also read or write static state in OrinGlobal and Engine.Time,
 * to see that the script call reached it.
 */
using System.Text.RegularExpressions;

namespace Orin.Host.Tests;

public sealed class GameUtilUtilityTests
{
    [Fact]
    public void Register_publishes_the_library_and_keeps_other_fields_of_an_existing_table()
    {
        using var f = new GameUtilFixture();
        // The table exists before registration, so the field Mine shows whether Register adds to
        // it or replaces it.
        f.Run("GameUtil = { Mine = 7 }");
        GameLuaInterface.Register(f.Script.State);
        // pairs gives no fixed order, so the names are sorted here and in ordinal order on the C#
        // side before they are compared. Mine is a number and is filtered out.
        f.Run("names = {} for k, v in pairs(GameUtil) do if type(v) == 'function' then names[#names + 1] = k end end table.sort(names)");
        string[] names = f.Eval("table.concat(names, ',')")!.Split(',');
        Assert.Equal(GameLuaInterface.LibraryFunctions().Select(r => r.name).Order(StringComparer.Ordinal), names);
        // Adding or removing a library function means changing this count as well.
        Assert.Equal(90, names.Length);
        Assert.Equal("7", f.Eval("GameUtil.Mine"));
        // Register must leave the Lua stack as it found it; a leftover value would show up as a
        // top above zero.
        Assert.Equal(0, LuaDLL.lua_gettop(f.Script.L));
    }

    [Fact]
    public void The_boot_registers_the_library_for_the_game_scripts()
    {
        // The script records what it sees while it is being loaded, so the library must be
        // registered before the boot runs it.
        using var f = new BootFixture("seen = type(GameUtil) == 'table' and type(GameUtil.AddGlobalTimer)\nreturn function() return true end");
        f.Boot();
        Assert.Equal("function", f.Eval("seen"));
    }

    [Fact]
    public void Xor_works_unit_by_unit_undoes_itself_and_needs_a_key_for_data()
    {
        using var f = new GameUtilFixture();
        // The key repeats over the data: a with a gives 0, b with b gives 0, and c (99) with a
        // (97) gives 2.
        Assert.Equal("0,0,2", f.Eval("table.concat({ string.byte(GameUtil.GetXOR('ab', 'abc'), 1, -1) }, ',')"));
        Assert.Equal("abc", f.Eval("GameUtil.GetXOR('ab', GameUtil.GetXOR('ab', 'abc'))"));
        // An empty key is accepted as long as there is no data to combine with it; the next
        // assertion has data and raises.
        Assert.Equal("", f.Eval("GameUtil.GetXOR('', '')"));
        Assert.Contains("GetXOR: the key (argument 1) must not be empty", f.Error("GameUtil.GetXOR, '', 'abc'"));
        Assert.Contains("GetXOR: data (argument 2) must be a string, got no value", f.Error("GameUtil.GetXOR, 'k'"));
    }

    /// <summary>
    /// Text is escaped as UTF-8 bytes with lowercase hex digits, so é becomes %c3%a9. A space
    /// becomes a plus sign, and of the punctuation only ~ - _ . * stay as they are.
    /// </summary>
    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("\u00e9", "%c3%a9")]
    [InlineData("", "")]
    [InlineData("x@y;z:/?=#%+$,{}|^[]`'\"\\!<>~-_.*", "x%40y%3bz%3a%2f%3f%3d%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60%27%22%5c%21%3c%3e~-_.*")]
    [InlineData("\t\n", "%09%0a")]
    public void EscapeURL_escapes_for_a_query(string text, string expected)
    {
        using var f = new GameUtilFixture();
        Assert.Equal(expected, f.Eval("GameUtil.EscapeURL(" + GameUtilFixture.Lua(text) + ")"));
    }

    [Fact]
    public void EscapeURL_of_nothing_is_nil_and_numbers_read_as_text()
    {
        using var f = new GameUtilFixture();
        Assert.Null(f.Eval("GameUtil.EscapeURL(nil)"));
        Assert.Equal("12.5", f.Eval("GameUtil.EscapeURL(12.5)"));
    }

    [Fact]
    public void Base64_digest_and_guid()
    {
        using var f = new GameUtilFixture();
        // é, a, ✓ and the space take 2 + 1 + 3 + 1 = 7 UTF-8 bytes, and 7 bytes leave one over
        // after two groups of three, hence the == at the end.
        Assert.Equal("w6lh4pyTIA==", f.Eval("GameUtil.StringToBase64('\u00e9a\u2713 ')"));
        Assert.Equal("\u00e9a\u2713 ", f.Eval("GameUtil.Base64ToString('w6lh4pyTIA==')"));
        // /w== holds the single byte FF, which is not valid UTF-8, so decoding gives the
        // replacement character and no error.
        Assert.Equal("\ufffd", f.Eval("GameUtil.Base64ToString('/w==')"));
        Assert.StartsWith("Base64ToString: ", f.Error("GameUtil.Base64ToString, 'not base64!'"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", f.Eval("GameUtil.GetMD5('abc')"));
        Assert.Equal(32, f.Eval("GameUtil.GetMD5('\u00e9')")!.Length);
        // For a letter outside ASCII the script function must agree with the C# method, so both
        // have to turn text into bytes in the same way.
        Assert.Equal(GameLuaInterface.MD5("\u00e9"), f.Eval("GameUtil.GetMD5('\u00e9')"));
        string guid = f.Eval("GameUtil.NewGUID()")!;
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), guid);
        Assert.NotEqual(guid, f.Eval("GameUtil.NewGUID()"));
    }

    /// <summary>
    /// Both end days count, so one instant gives 1. 1704067200 is midnight in UTC: three days later
    /// less one second still falls on the third day, and one second more starts the fourth. The
    /// zone matters because a two-hour span can cross midnight in Shanghai but not in UTC.
    /// </summary>
    [Theory]
    [InlineData(1704121200d, 1704121200d, "Asia/Shanghai", 1)] // 23:00 local, same instant
    [InlineData(1704121200d, 1704128400d, "Asia/Shanghai", 2)] // 23:00 local, two hours later
    [InlineData(1704121200d, 1704128400d, "UTC", 1)]           // 15:00 to 17:00 in UTC
    [InlineData(1704067200d, 1704067200d + 86400d * 3 - 1, "UTC", 3)]
    [InlineData(1704067200d, 1704067200d + 86400d * 3, "UTC", 4)]
    [InlineData(1704067200.5d, 1704153599.9d, "UTC", 1)]
    public void ConvertTimestampToPastDays_counts_both_calendar_days(double t1, double t2, string zone, int expected)
    {
        using var f = new GameUtilFixture();
        // The invariant culture and the R format keep a decimal point and the full digits, so Lua
        // reads the same numbers whatever the machine's locale.
        string call = FormattableString.Invariant($"GameUtil.ConvertTimestampToPastDays({t1:R}, {t2:R}, '{zone}')");
        Assert.Equal(expected.ToString(), f.Eval(call));
    }

    [Fact]
    public void ConvertTimestampToPastDays_with_an_unknown_zone_is_a_script_error()
    {
        using var f = new GameUtilFixture();
        Assert.StartsWith("ConvertTimestampToPastDays: ", f.Error("GameUtil.ConvertTimestampToPastDays, 0, 1, 'Nowhere/Atlantis'"));
        Assert.Contains("must be a string", f.Error("GameUtil.ConvertTimestampToPastDays, 0, 1"));
        // 1e300 seconds lies beyond any date, and it too must surface as a script error under the
        // function's name.
        Assert.StartsWith("ConvertTimestampToPastDays: ", f.Error("GameUtil.ConvertTimestampToPastDays, 1e300, 1, 'UTC'"));
    }

    [Fact]
    public void GetTickCount_is_local_wall_clock_milliseconds()
    {
        using var f = new GameUtilFixture();
        // A tick is 100 ns, so 10000 of them make a millisecond; the whole-number division drops
        // the rest. Both bounds are inclusive, so a call within the same millisecond passes.
        double before = DateTime.Now.Ticks / 10000;
        double ticks = double.Parse(f.Eval("string.format('%.0f', GameUtil.GetTickCount())")!);
        double after = DateTime.Now.Ticks / 10000;
        Assert.InRange(ticks, before, after);
    }

    [Fact]
    public void Vector2AngleAxis_rotates_about_the_cell_corner_and_snaps_to_whole_cells()
    {
        using var f = new GameUtilFixture();
        // The first point is the pivot. The cell at (1, 0) has its centre at (1.5, 0.5); a quarter
        // turn about the origin takes that to (-0.5, 1.5), which lies in cell (-1, 1). The results
        // come back as strings, so the types are checked too.
        f.Run("x, y = GameUtil.Vector2AngleAxis({ x = 0, y = 0 }, { x = 1, y = 0 }, 90)");
        Assert.Equal("string -1 string 1", f.Eval("type(x) .. ' ' .. x .. ' ' .. type(y) .. ' ' .. y"));
        // Whatever the angle and the points, no value between -1 and 1 other than 0 comes out.
        f.Run(@"bad = {}
            for n = -360, 360, 15 do
              for bx = -3, 3 do for by = -2, 2 do
                local x, y = GameUtil.Vector2AngleAxis({ x = 0.25, y = -1 }, { x = bx, y = by }, n)
                for _, v in ipairs({ tonumber(x), tonumber(y) }) do
                  if v ~= 0 and v > -1 and v < 1 then bad[#bad + 1] = n .. ':' .. v end
                end
              end end
            end");
        // Every offending value is listed with its angle, so a failure shows which turn produced
        // it.
        Assert.Equal("", f.Eval("table.concat(bad, ' ')"));
        Assert.Equal("3 -2", f.Eval("table.concat({ GameUtil.Vector2AngleAxis({ x = 1, y = 1 }, { x = 3, y = -2 }, 0) }, ' ')"));
    }

    [Fact]
    public void Vector_maths()
    {
        using var f = new GameUtilFixture();
        Assert.Equal("90", f.Eval("GameUtil.Vector2SignedAngle({ x = 1, y = 0 }, { x = 0, y = 1 })"));
        Assert.Equal("-90", f.Eval("GameUtil.Vector2SignedAngle({ x = 1, y = 0 }, { x = 0, y = -1 })"));
        Assert.Equal("180", f.Eval("GameUtil.Vector2SignedAngle({ x = 1, y = 0 }, { x = -1, y = 0 })"));
        Assert.Equal("5", f.Eval("GameUtil.Vector2Distance({ x = 0, y = 0 }, { x = 3, y = 4 })"));
        // A vector without length has no direction; the angle is then 0 and not NaN.
        Assert.Equal("0", f.Eval("GameUtil.Vector3Angle({ x = 0, y = 0, z = 0 }, { x = 1, y = 0, z = 0 })"));
        Assert.Equal("90", f.Eval("GameUtil.Vector3Angle({ x = 0, y = 0, z = 2 }, { x = 0, y = 5, z = 0 })"));
        Assert.Equal("13", f.Eval("GameUtil.Distance({ x = 0, y = 0, z = 0 }, { x = 3, y = 12, z = 4 })"));
        // Height is left out: y differs by 107, yet only x and z count, and 3 and 4 give 5.
        Assert.Equal("5", f.Eval("GameUtil.DistanceH({ x = 0, y = 100, z = 0 }, { x = 3, y = -7, z = 4 })"));
        Assert.Equal("1 2 3", f.Eval("(function(v) return v.x .. ' ' .. v.y .. ' ' .. v.z end)(GameUtil.Lerp({ x = 0, y = 0, z = 0 }, { x = 2, y = 4, z = 6 }, 0.5))"));
        // The factor is limited to 1, so 7 gives the end point; a factor that is not a number, as
        // in the next call, reads as 0 and gives the start.
        Assert.Equal("2 4 6", f.Eval("(function(v) return v.x .. ' ' .. v.y .. ' ' .. v.z end)(GameUtil.Lerp({ x = 0, y = 0, z = 0 }, { x = 2, y = 4, z = 6 }, 7))"));
        Assert.Equal("0 0 0", f.Eval("(function(v) return v.x .. ' ' .. v.y .. ' ' .. v.z end)(GameUtil.Lerp({ x = 0, y = 0, z = 0 }, { x = 2, y = 4, z = 6 }, 'x'))"));
    }

    [Fact]
    public void Build_information_and_flags()
    {
        using var f = new GameUtilFixture();
        OrinGlobal.Version = "2.3";
        OrinGlobal.Build = 17;
        OrinGlobal.VersionCode = 40;
        Assert.Equal("2.3|17|40|0", f.Eval("table.concat({ GameUtil.GetAppVersionInfo() }, '|')"));
        Assert.Equal(((int)OrinGlobal.mChannelType).ToString(), f.Eval("GameUtil.GetCurrentChannel()"));
        Assert.Equal("false", f.Eval("tostring(GameUtil.IsRunningInEditor())"));
        f.Run("GameUtil.SetDebug(false)");
        Assert.False(OrinGlobal.IsDebug);
        Assert.Equal("false", f.Eval("tostring(GameUtil.GetIsDebug())"));
        // Flags follow Lua truth, where 0 counts as true; only nil and false switch them off.
        f.Run("GameUtil.SetDebug(0)");
        Assert.True(OrinGlobal.IsDebug);
        f.Run("GameUtil.SetIsiPhoneX(true, 44.9)");
        Assert.True(OrinGlobal.iPhoneX);
        Assert.Equal(44, OrinGlobal.BangsHigh);
        f.Run("GameUtil.SetIsiPhoneX(nil, -3.7)");
        Assert.False(OrinGlobal.iPhoneX);
        // The height is cut toward zero, so -3.7 becomes -3, where rounding down would give -4.
        Assert.Equal(-3, OrinGlobal.BangsHigh);
        Assert.Null(f.Eval("GameUtil.BeginSamp('x')"));
    }

    [Fact]
    public void SetTimeScale_sets_the_engine_scale_and_refuses_a_negative_one()
    {
        using var f = new GameUtilFixture();
        f.Run("GameUtil.SetTimeScale(0)");
        Assert.Equal(0f, Engine.Time.timeScale);
        f.Run("GameUtil.SetTimeScale(1.5)");
        Assert.Equal(1.5f, Engine.Time.timeScale);
        Assert.Contains("finite number of zero or more", f.Error("GameUtil.SetTimeScale, -1"));
        // The refused call must leave the earlier scale of 1.5 in place.
        Assert.Equal(1.5f, Engine.Time.timeScale);
        Assert.Equal("number", f.Eval("type(GameUtil.GetHostTotalMemory())"));
        Assert.Equal("ok", f.Error("GameUtil.GC"));
    }
}
