/*
 * Stresses the script runtime's allocator and checks both the contents of its blocks and its
 * memory count. One Lua chunk allocates strings of 1 to 600 bytes and a table that grows, empties
 * and is filled again, for three rounds with a collection in each. The byte count taken before the
 * chunk is then compared with the count after everything has been released.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The native runtime's allocator: small blocks from size-class lists, larger ones from the
/// C heap.</summary>
public sealed class RuntimeHeapTests
{
    [Fact]
    public void Values_keep_their_contents_while_blocks_grow_and_shrink_across_the_small_block_sizes()
    {
        using var f = new GameUtilFixture();
        nuint before = LuaDLL.hal_memory_used(f.Script.L);
        // Each string repeats one letter chosen by its length, for example 27 gives 65 + 1, a B.
        // Checking the length with the first and last byte after the collection shows up a block
        // that was cut short or overwritten at either end.
        f.Run(@"
            local ok = true
            for round = 1, 3 do
                -- strings of every length around the small-block limit
                local strings = {}
                for n = 1, 600 do strings[n] = string.rep(string.char(65 + n % 26), n) end
                -- an array part grown one slot at a time (each resize moves it to a larger block) ...
                local t = {}
                for i = 1, 1000 do t[i] = i * 3 end
                for i = 1, 1000 do ok = ok and t[i] == i * 3 end
                -- ... then emptied and rehashed into a small hash part (a shrink back below the limit)
                for i = 1, 1000 do t[i] = nil end
                for i = 1, 5 do t['k' .. i] = strings[i * 50] end
                for i = 1, 5 do ok = ok and t['k' .. i] == strings[i * 50] end
                collectgarbage('collect')
                for n = 1, 600 do
                    local s = strings[n]
                    ok = ok and #s == n and s:byte(1) == 65 + n % 26 and s:byte(n) == 65 + n % 26
                end
            end
            heapok = ok");
        Assert.Equal("true", f.Eval("tostring(heapok)"));
        f.Run("heapok = nil collectgarbage('collect') collectgarbage('collect')");
        // the count is the runtime's own: what the values above held is given back
        nuint after = LuaDLL.hal_memory_used(f.Script.L);
        // The 64 KiB margin allows for what the runtime keeps for itself, while the strings alone
        // come to about 180 KB a round.
        Assert.True(after < before + 64 * 1024, $"{after - before} bytes still counted after the collection");
    }
}
