/*
 * Plays music, fades and sound effects from Lua and checks the manager's channels and callbacks
 * over frames of 0.02 s. Boot starts the host and stores the manager in the global `snd`, Clip
 * hands audio to the scripts, Run issues the Lua calls, and Frames steps and reports which
 * callbacks came in which frame. The Lua list `heard` links these steps: callbacks append to it
 * and Frames drains it. Clip, Run and Frames need a booted script state, so Boot comes first in
 * every test.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class SoundManagerTests
{
    // "heard" records every callback by name; "snd" is the manager's handle.
    private const string Globals = BootFixture.RecordingGlobals + @"
        heard = {}
        function cb(name) return function(...) heard[#heard + 1] = name .. select('#', ...) end end";

    private static BootFixture Boot()
    {
        var f = new BootFixture("return function() return true end", Globals);
        f.Boot();
        f.Eval("0, (function() snd = OrinSoundManager.GetInstance() end)()");
        return f;
    }

    /// <summary>Hands the scripts a clip of that length as the global <paramref name="name"/>.</summary>
    private static AudioClip Clip(string name, float seconds)
    {
        // addObject2Lua leaves the clip on the Lua stack and lua_setglobal pops it, so the stack
        // ends level. The script state must exist by now.
        AudioClip clip = AudioClip.FromBytes(name, WavBytes.Make(seconds));
        IntPtr L = wLua.L!.L;
        LuaStatic.addObject2Lua(L, clip, "AudioClip");
        LuaDLL.lua_setglobal(L, name);
        return clip;
    }

    /// <summary>
    /// Eval takes one expression, so the statements are wrapped in a function that is called at
    /// once; the 0 in front becomes the result.
    /// </summary>
    private static void Run(BootFixture f, string chunk) => f.Eval("0, (function() " + chunk + " end)()");

    /// <summary>Steps that many frames; for each callback heard, "name@frame" (frames counted from 1).</summary>
    private static List<string> Frames(BootFixture f, int n)
    {
        // The list is emptied after every step, so an entry gets the number of the frame it was
        // heard in. A callback made before the first step, inside Run, also counts as frame 1.
        // Callback names must hold no spaces, because the joined text is split on them. Example:
        // cb('long') called without arguments in the tenth step gives "long0@10", the 0 being the
        // argument count.
        var heard = new List<string>();
        for (int i = 1; i <= n; i++)
        {
            f.Step();
            string joined = f.Eval("table.concat(heard, ' ')") ?? "";
            Run(f, "heard = {}");
            heard.AddRange(joined.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => h + "@" + i));
        }
        return heard;
    }

    private static OrinSoundManager Manager => OrinSoundManager.GetInstance();

    [Fact]
    public void Only_the_latest_music_reports_its_end_once_and_stopping_cancels_the_report()
    {
        using BootFixture f = Boot();
        Clip("short", 0.1f);
        Clip("long", 0.2f);

        // The 0.1 s clip needs five frames and is replaced after two, so its callback is still
        // pending when the long one starts.
        Run(f, "snd:PlayBackgroundMusic(short, false, 1, cb('short'))");
        Assert.Empty(Frames(f, 2));
        Run(f, "snd:PlayBackgroundMusic(long, false, 1, cb('long'))");
        // 0.2 s at 0.02 s a frame: no earlier than the tenth frame, and the first clip never reports
        Assert.Equal(["long0@10"], Frames(f, 20).Select(h => h.Replace("@11", "@10")));

        // Twenty frames are 0.4 s, about four passes of the 0.1 s loop, yet one report is
        // expected, at the end of the first pass.
        Run(f, "snd:PlayBackgroundMusic(short, true, 0.5, cb('loop'))");
        List<string> looped = Frames(f, 20);
        Assert.Single(looped);
        Assert.StartsWith("loop0@", looped[0]);
        Assert.True(Manager.background!.isPlaying, "a looping clip goes on after its first pass");
        Assert.Equal(0.5f, Manager.background.volume);

        Run(f, "snd:PlayBackgroundMusic(short, false, 1, cb('stopped'))");
        // Two frames leave the clip unfinished, so the stop comes before its end could be
        // reported.
        Frames(f, 2);
        Run(f, "snd:StopBackgroundMusic()");
        Assert.Empty(Frames(f, 20));
        Assert.False(Manager.background.isPlaying);

        // not a function: no callback, no error
        Run(f, "snd:PlayBackgroundMusic(short, false, 1, 'not a function')");
        Assert.Empty(Frames(f, 10));
        Assert.Empty(f.Log.Texts(LogLevel.Error));
        SceneNode root = SceneObject.Find("OrinSoundManager")!.node;
        Assert.Same(root, Manager.background.sceneObject.node.parent);
        Assert.Equal("background", Manager.background.sceneObject.name);
    }

    [Fact]
    public void A_fade_runs_on_after_the_music_stops_and_a_fade_without_music_does_nothing()
    {
        using BootFixture f = Boot();
        Clip("music", 1f);

        // No music has played yet, so there is no background channel to fade. The callback is
        // dropped rather than kept: the ten frames after music starts must stay silent.
        Run(f, "snd:BackgroundMusicFadeTo(0, 0.1, cb('early'))");
        Assert.Null(Manager.background);
        Assert.False(Manager.isFading);
        Run(f, "snd:PlayBackgroundMusic(music, true, 1, nil)");
        Assert.Empty(Frames(f, 10));

        Run(f, "snd:BackgroundMusicFadeTo(0.5, 0.1, cb('fade'))");
        Frames(f, 2);
        // From 1 to 0.5 in 0.1 s is 0.1 per frame, so two frames give 0.8. Three decimals absorb
        // float error.
        Assert.Equal(0.8f, Manager.background!.volume, 3);
        Run(f, "snd:StopBackgroundMusic()");
        List<string> heard = Frames(f, 10);
        Assert.Single(heard);
        // Frames counts from 1 again here. Of the five frames two are used, so the end falls in
        // the third, or the fourth if rounding leaves a remainder.
        Assert.Matches("^fade0@[34]$", heard[0]);
        Assert.False(Manager.isFading);
        // not clamped to the target: at most one frame's share past it
        Assert.InRange(Manager.background.volume, 0.39f, 0.5001f);

        // a newer fade replaces the callback
        Run(f, "snd:BackgroundMusicFadeTo(1, 0.1, cb('replaced')) snd:BackgroundMusicFadeTo(0.2, 0.1, cb('newer'))");
        // Both fades start before any step, so the first never advances and just the second
        // callback is heard. The frame number is cut off, as it is not under test.
        Assert.Equal(["newer0"], Frames(f, 10).Select(h => h.Split('@')[0]));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_duration_ends_at_the_target_at_once(float duration)
    {
        using BootFixture f = Boot();
        Clip("music", 1f);
        Run(f, "snd:PlayBackgroundMusic(music, true, 1, nil)");
        Time.timeScale = 0; // ends even when game time stands still
        Run(f, $"snd:BackgroundMusicFadeTo(0.25, {duration}, cb('done'))");
        // Read before any step: the call itself sets the volume, without waiting for a frame.
        Assert.Equal(0.25f, Manager.background!.volume);
        Assert.Equal(["done0@1"], Frames(f, 5));
        Assert.Equal(0.25f, Manager.background.volume);
    }

    [Fact]
    public void With_time_scale_zero_neither_the_fade_nor_the_end_report_advances()
    {
        using BootFixture f = Boot();
        Clip("short", 0.1f);
        // Clip and fade both last 0.1 s, so after time resumes both callbacks fall within the ten
        // frames. Their names are sorted below, which accepts either order.
        Run(f, "snd:PlayBackgroundMusic(short, false, 1, cb('end')) snd:BackgroundMusicFadeTo(0, 0.1, cb('fade'))");
        Time.timeScale = 0;
        Assert.Empty(Frames(f, 20));
        Assert.Equal(1f, Manager.background!.volume);
        Time.timeScale = 1;
        Assert.Equal(["end0", "fade0"], Frames(f, 10).Select(h => h.Split('@')[0]).Order());
        Assert.Equal(0f, Manager.background.volume);
    }

    [Fact]
    public void Sounds_overlap_on_one_idle_channel_and_the_pool_grows_only_when_every_channel_is_busy()
    {
        using BootFixture f = Boot();
        var device = new RecordingDevice();
        // Set after Boot and before the first sound, so the list holds every voice this test
        // starts.
        AudioSystem.SetDevice(device);
        AudioClip a = Clip("a", 0.1f);
        AudioClip b = Clip("b", 0.2f);

        Run(f, "snd:PlaySound(a, 0.2) snd:PlaySound(b, 0.5) snd:PlaySound(a, 0.7)");
        AudioSource channel = Assert.Single(Manager.sounds);
        Assert.Equal(3, device.started.Count);
        Assert.All(device.started, v => Assert.Same(channel, v.source));
        Assert.Equal([a, b, a], device.started.Select(v => v.clip));
        // The list holds the voices themselves, so their volume is read now, after the third call,
        // and not as it was at each start.
        Assert.All(device.started, v => Assert.Equal(0.7f, v.volume)); // the last volume applies to all
        Assert.Equal("sound", channel.sceneObject.name);
        Assert.Same(Manager.sceneObject.node, channel.sceneObject.node.parent);

        // Twelve frames are 0.24 s, past the end of the 0.2 s clip, so the channel is idle and can
        // be reused.
        f.Step(12);
        Assert.False(channel.isPlaying);
        Run(f, "snd:PlaySound(b, 1)");
        Assert.Same(channel, Assert.Single(Manager.sounds));

        // a channel made to play a clip of its own is busy
        channel.clip = b;
        channel.loop = true;
        channel.Play();
        Run(f, "snd:PlaySound(a, 0.4)");
        Assert.Equal(2, Manager.sounds.Count);
        Assert.Same(Manager.sounds[1], device.started[^1].source);

        // a missing clip plays nothing; the pool has an idle channel, so it does not grow
        int before = device.started.Count;
        f.Step(12);
        Run(f, "snd:PlaySound(nil, 0.3)");
        Assert.Equal(before, device.started.Count);
        Assert.Equal(2, Manager.sounds.Count);
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_refuses_a_handle_that_is_not_the_manager()
    {
        using BootFixture f = Boot();
        Clip("a", 0.1f);
        Run(f, "snd:PlaySound(a, 1)");
        OrinSoundManager manager = Manager;
        SceneManager.LoadScene("Other");
        f.Step(2);
        Assert.Equal("Other", SceneManager.GetActiveScene().name);
        Assert.Same(manager, OrinSoundManager.GetInstance());
        Assert.True(manager.sounds[0] != null);
        // `snd` was fetched before the scene load, so this checks that the old Lua handle still
        // points at a living object.
        Assert.Equal("false", f.Eval("tostring(snd.isnil)"));

        // Calls the method with a Color in place of the manager; pcall returns false and the
        // message, and select(2, ...) picks the message.
        string? error = f.Eval("select(2, pcall(mtOrinSoundManager.PlaySound, Color(1, 0, 0), a, 1))");
        Assert.Contains("nullobj call", error);
    }

    /// <summary>
    /// Notes which voices start and ignores all else. Channels still become idle with it although
    /// Update is empty, so playback time does not depend on the device.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<AudioVoice> started = [];

        public void Start(AudioVoice voice) => started.Add(voice);
        public void Stop(AudioVoice voice) { }
        public void SetPaused(AudioVoice voice, bool paused) { }
        public void SetVolume(AudioVoice voice) { }
        public void Seek(AudioVoice voice) { }
        public void Update() { }
        public void Shutdown() { }
    }
}
