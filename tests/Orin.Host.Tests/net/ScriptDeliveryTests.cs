/*
 * Runs Lua scripts in a booted host against a local game server and checks what the script's
 * callback receives. The Lua prelude appends each network event to `events` and a 'net' mark to
 * `calls`; the C# side steps frames until the expected entry exists and reads it back through
 * Eval. Entries read 'kind id proto msg' and are looked up by position, so the assertions depend
 * on arrival order. Both tests end in NetworkEventMgr.Stop, because the manager is reached
 * statically and outlives a single fixture.
 */
using Orin.Tools.Servers;

namespace Orin.Host.Tests.Net;

/// <summary>Scripts drive connections through the "NetworkEventMgr" module; events reach their callback at
/// the start of a frame, before the tick.</summary>
public sealed class ScriptDeliveryTests
{
    /// <summary>
    /// A missing message is written as nil and a present one in brackets, so an empty payload, [],
    /// stays distinct from no payload.
    /// </summary>
    private const string Globals = BootFixture.RecordingGlobals + @"
        events = {}
        function OnNet(kind, id, proto, msg)
            events[#events + 1] = kind .. ' ' .. id .. ' ' .. proto .. ' ' .. (msg == nil and 'nil' or ('[' .. msg .. ']'))
            calls[#calls + 1] = 'net'
        end";

    /// <summary>
    /// Sleeps 5 ms per frame for up to 400 frames, so a missing event fails after two seconds or a
    /// little more. Calls are taken after each step, so an entry in `frames` holds the calls of one
    /// frame.
    /// </summary>
    private static void FramesUntil(BootFixture f, Func<bool> done, string what, List<string[]>? frames = null)
    {
        for (int i = 0; i < 400 && !done(); i++)
        {
            Thread.Sleep(5);
            f.Step();
            string[] calls = f.TakeCalls();
            frames?.Add(calls);
        }
        Assert.True(done(), "no " + what);
    }

    [Fact]
    public void A_script_connects_sends_receives_and_disconnects()
    {
        using var server = new GameServer();
        server.Start();
        using var f = new BootFixture("return function() return true end", Globals);
        f.Boot();
        try
        {
            // The default time-out is checked inside the script: `or error` turns any value but
            // 5000 into a Lua error.
            f.Eval($"0, NetworkEventMgr.Instance.ConnectTimeOut == 5000 or error('time-out'), " +
                   $"'' .. NetworkEventMgr.StartConnect('127.0.0.1', {server.Port}, OnNet)");
            var frames = new List<string[]>();
            FramesUntil(f, () => f.Eval("events[2]") != null, "welcome", frames);
            Assert.Equal("4 1 0 nil", f.Eval("events[1]"));
            Assert.StartsWith("8 1 3 [", f.Eval("events[2]"));
            string[] first = frames.First(c => c.Contains("net"));
            // If TickGame were missing, its index would be -1 and the comparison would fail as
            // well.
            Assert.True(Array.IndexOf(first, "net") < Array.IndexOf(first, "TickGame"), string.Join(",", first));
            Assert.Equal("true", f.Eval("tostring(NetworkEventMgr.IsConnected(1))"));

            // Lua turns the escape into a zero byte, so the echo also proves that the payload is
            // not cut at the first zero.
            f.Eval("0, NetworkEventMgr.SendMessage(1, 77, 'ping\\0pong')");
            LuaStatic.addObject2Lua(wLua.L!.L, new ByteArray("blk"u8.ToArray()), "ByteArray");
            LuaDLL.lua_setglobal(wLua.L!.L, "block");
            f.Eval("0, NetworkEventMgr.SendMessage(1, 78, block)");
            // A table is neither a string nor a ByteArray; the message still goes out, with an
            // empty payload.
            f.Eval("0, NetworkEventMgr.SendMessage(1, 79, { notBytes = true })");
            FramesUntil(f, () => f.Eval("events[5]") != null, "echoes");
            Assert.Equal("8 1 77 [ping\0pong]", f.Eval("events[3]"));
            Assert.Equal("8 1 78 [blk]", f.Eval("events[4]"));
            Assert.Equal("8 1 79 []", f.Eval("events[5]"));

            f.Eval("0, NetworkEventMgr.Disconnect(1)");
            FramesUntil(f, () => f.Eval("events[6]") != null, "SocketClosed");
            Assert.Equal("9 1 0 nil", f.Eval("events[6]"));
            Assert.Equal("false", f.Eval("tostring(NetworkEventMgr.IsConnected(1))"));
        }
        finally
        {
            NetworkEventMgr.Stop();
        }
    }

    [Fact]
    public void The_time_out_needs_the_manager_handle()
    {
        using var f = new BootFixture("return function() return true end", Globals);
        f.Boot();
        try
        {
            f.Eval("0, NetworkEventMgr.Instance:set_ConnectTimeOut(1234.9)");
            Assert.Equal("1234", f.Eval("'' .. NetworkEventMgr.Instance.ConnectTimeOut"));
            // pcall returns the error text second. The getter receives a Color instead of the
            // manager and must raise an error.
            string? error = f.Eval("select(2, pcall(mtNetworkEventMgr.get_ConnectTimeOut, Color(1, 0, 0)))");
            Assert.Contains("nullobj call", error);
        }
        finally
        {
            NetworkEventMgr.Stop();
        }
    }
}
