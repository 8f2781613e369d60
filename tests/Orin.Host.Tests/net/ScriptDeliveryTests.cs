using Orin.Tools.Servers;

namespace Orin.Host.Tests.Net;

/// <summary>Network events reach a script callback at the start of a frame, before the tick.</summary>
public sealed class ScriptDeliveryTests
{
    [Fact]
    public void Events_reach_the_script_callback_before_the_tick()
    {
        string globals = BootFixture.RecordingGlobals + @"
            events = {}
            function OnNet(kind, id, proto, msg)
                events[#events + 1] = kind .. ' ' .. id .. ' ' .. proto .. ' ' .. (msg == nil and 'nil' or ('[' .. msg .. ']'))
                calls[#calls + 1] = 'net'
            end";
        using var server = new GameServer();
        server.Start();
        using var f = new BootFixture("return function() return true end", globals);
        f.Boot();
        try
        {
            IntPtr L = wLua.L!.L;
            LuaDLL.lua_getglobal(L, "OnNet");
            var callback = new LUACALLBACKFUNC(LuaDLL.luaL_ref(L, LuaDLL.LUA_REGISTRYINDEX));
            long id = NetworkEventMgr.StartConnect("127.0.0.1", server.Port, callback);
            string[]? seen = null;
            for (int i = 0; i < 300 && !(f.Eval("#events") is string n && int.Parse(n) >= 2); i++)
            {
                Thread.Sleep(5);
                f.Step();
                string[] frame = f.TakeCalls();
                if (seen == null && frame.Contains("net")) seen = frame;
            }
            Assert.Equal($"4 {id} 0 nil", f.Eval("events[1]"));
            Assert.StartsWith($"8 {id} 3 [", f.Eval("events[2]"));
            Assert.NotNull(seen);
            Assert.True(Array.IndexOf(seen!, "net") < Array.IndexOf(seen!, "TickGame"), string.Join(",", seen!));

            NetworkEventMgr.SendMessage(id, 77, "ping\0pong"u8.ToArray());
            for (int i = 0; i < 300 && f.Eval("events[3]") == null; i++)
            {
                Thread.Sleep(5);
                f.Step();
            }
            Assert.Equal($"8 {id} 77 [ping\0pong]", f.Eval("events[3]"));
        }
        finally
        {
            NetworkEventMgr.Stop();
        }
    }
}
