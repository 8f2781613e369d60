/*
 * Boots a whole game on BootFixture, hands Lua functions to the host services that hold callbacks,
 * and watches from the Lua side what becomes of them. One test registers a tagged function with
 * each holder, releases the game, boots a second one and reads the `hits` table. The other gives a
 * new callback on every frame and compares the registry count before and after. The helpers in
 * `Globals` exist anew in each booted state, so whatever they report concerns the current game
 * alone.
 */
using System.Net;
using System.Net.Sockets;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Kept script functions across a restart of the game and over many frames: each belongs to
/// the state that made it, and holders let go of what they replace.</summary>
public sealed class KeptAcrossGamesTests
{
    /// <summary>
    /// Runs the coroutine of `MakeAll`; scripts see it under the class name "ScriptComponent".
    /// </summary>
    public sealed class RoutineHost : ScriptComponent;

    // Registry entries that are not free-list links.
    private const string Globals = BootFixture.RecordingGlobals + @"
        function registry()
            local n = 0
            for _, v in pairs(debug.getregistry()) do if type(v) ~= 'number' then n = n + 1 end end
            return n
        end
        hits = {}
        function hit(name) return function() hits[name] = (hits[name] or 0) + 1 end end
        function hitlist()
            local t = {}
            for k, v in pairs(hits) do t[#t + 1] = k .. '=' .. v end
            table.sort(t)
            return table.concat(t, ' ')
        end
        -- One of each keeper, due after the given seconds; the callbacks of the game 'tag'.
        function MakeAll(tag, due)
            GameUtil.AddGlobalTimer(due, true, hit(tag .. ':once'))
            GameUtil.AddGlobalTimer(due, false, hit(tag .. ':repeat'))
            tween = TweenKit.TweenText(label, 'abc', due, 1)
            TweenOps.OnComplete(tween, hit(tag .. ':tween'))
            local sound = OrinSoundManager.GetInstance()
            sound:PlayBackgroundMusic(nil, false, 1, hit(tag .. ':music'))
            sound:BackgroundMusicFadeTo(0.5, due, hit(tag .. ':fade'))
            OrinSceneManager.GetInstance():LoadScene('Other', hit(tag .. ':scene'))
            SystemBridge.GetInstance:RegCallBackFunc(hit(tag .. ':system'))
            comp:StartRoutine(function()
                local t = 0
                while t < due do coroutine.yield() t = t + 0.02 end
                hit(tag .. ':routine')()
            end)
        end";

    /// <summary>
    /// Publishes the two components as the globals that `MakeAll` uses. Globals go with their
    /// state, so this must follow each Boot, which is also what sets `wLua.L`.
    /// </summary>
    private static void Expose(RoutineHost comp, Text label)
    {
        IntPtr L = wLua.L!.L;
        LuaStatic.addObject2Lua(L, comp, "ScriptComponent");
        LuaDLL.lua_setglobal(L, "comp");
        LuaStatic.addObject2Lua(L, label, "Text");
        LuaDLL.lua_setglobal(L, "label");
    }

    [Fact]
    public void After_a_restart_nothing_of_the_first_game_is_called_and_the_second_keeps_its_references()
    {
        using var f = new BootFixture("return function() return true end", Globals);
        var keeper = new SceneObject("keeper");
        // The same components serve both games, so callbacks left on them by the first game are
        // still around when the second runs.
        EngineObject.DontDestroyOnLoad(keeper);
        var comp = keeper.AddComponent<RoutineHost>();
        var label = keeper.AddComponent<Text>();
        var voice = keeper.AddComponent<CommonVoicePlay>();
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllBytes(Path.Combine(Application.persistentDataPath, "voice.wav"), WavBytes.Make(0.3f));

        f.Boot();
        Expose(comp, label);
        f.Eval("MakeAll('first', 0.2)");
        // The voice ends only after the restart; its end must reach nothing of the second game.
        IntPtr L = wLua.L!.L;
        f.Eval("(function() voiceEnd = hit('first:voice') end)()");
        // The function is pushed just long enough to be turned into a kept reference; the pop
        // balances the stack again.
        LuaDLL.lua_getglobal(L, "voiceEnd");
        voice.PlayVoice("voice", Funcs.GetCallback(L, -1));
        LuaDLL.lua_pop(L, 1);
        // Bounded, so a voice that does not start fails the assertion below instead of hanging the
        // test.
        for (int i = 0; i < 400 && !voice.isRunning; i++)
        {
            f.Step();
            Thread.Sleep(1);
        }
        Assert.True(voice.isRunning, "the voice started");
        f.Step(3);
        EntryPoint.Instance.ReleaseGame();
        f.Step();

        f.Boot();
        Expose(comp, label);
        f.Eval("MakeAll('second', 0.6)");
        // Taken once all keepers of the second game are registered. Reference numbers repeat from
        // state to state, so a first-game keeper releasing its number here would free a slot of
        // this game; luaL_unref turns that slot into a number, which `registry()` skips, and the
        // count would fall.
        string registry = f.Eval("registry()")!;

        // The first game's keepers come due (and are swept) while the second game's wait.
        f.Step(15);
        Assert.Equal("second:scene=1", f.Eval("hitlist()"));
        Assert.Equal(registry, f.Eval("registry()"));

        // The second game's references all still reach their own functions, once each.
        f.Step(30);
        // The routine counts 0.02 per resume: 15 frames make 0.3, short of 0.6, and 45 make 0.9,
        // past it but before the 1.2 at which a repeating timer would hit twice. The music and
        // system callbacks are registered too, but nothing in this test fires them.
        Assert.Equal("second:fade=1 second:once=1 second:repeat=1 second:routine=1 second:scene=1 second:tween=1",
            f.Eval("hitlist()"));
        Assert.DoesNotContain(f.Log.Texts(LogLevel.Error), t => t.Contains("first"));
        Assert.False(voice.isRunning, "the first game's voice has ended");
    }

    [Theory]
    [InlineData("OrinSoundManager.GetInstance():PlayBackgroundMusic(nil, false, 1, function() end)")]
    [InlineData("OrinSoundManager.GetInstance():BackgroundMusicFadeTo(0.5, 1, function() end)")]
    [InlineData("OrinSceneManager.GetInstance():LoadScene('Other', function() end)")]
    [InlineData("NetworkEventMgr.StartConnect('127.0.0.1', PORT, function() end)")]
    public void Callbacks_given_every_frame_leave_the_registry_flat(string call)
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed before the game boots,
        // so connects to that port are refused and each callback comes due with a failure.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        using var f = new BootFixture("return function() return true end", Globals + @"
            active = true
            function TickGame(dt)
                if not active then return end
                OrinSoundManager.GetInstance():PlayBackgroundMusic(nil, false, 1, nil)
                " + call.Replace("PORT", port.ToString()) + @"
            end");
        f.Boot();
        // Stops the script's per-frame calls, steps until the count has held for 100 checks in a
        // row, then switches the calls on again. Any change resets `same` to 0.
        int Settled()
        {
            // Each connect holds its callback until its failure arrives; wait for those in flight.
            f.Eval("(function() active = false end)()");
            int count = int.Parse(f.Eval("registry()")!);
            for (int i = 0, same = 0; i < 10_000 && same < 100; i++)
            {
                Thread.Sleep(2);
                f.Step();
                int now = int.Parse(f.Eval("registry()")!);
                same = now == count ? same + 1 : 0;
                count = now;
            }
            f.Eval("(function() active = true end)()");
            return count;
        }
        // Warms up first, so entries made on first use are already in the baseline. One entry
        // leaked per frame would then show as 10,000 extra.
        f.Step(100);
        int start = Settled();
        for (int i = 0; i < 10_000; i++)
        {
            f.Step();
            // Paced like real frames for the connects, so the network thread keeps up with them.
            if (call.Contains("StartConnect") && i % 4 == 0) Thread.Sleep(1);
        }
        Assert.Equal(start, Settled());
    }
}
