using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class VoicePlayTests
{
    private const string Globals = BootFixture.RecordingGlobals + @"
        ended = {}
        function OnVoiceEnd(...) ended[#ended + 1] = table.concat({ ... }, ',') end
        function OnOtherEnd(...) ended[#ended + 1] = 'other' end";

    private static BootFixture Boot()
    {
        var f = new BootFixture("return function() return true end", Globals);
        f.Boot();
        return f;
    }

    /// <summary>A registry reference to the script global, as the caller of PlayVoice hands it over.</summary>
    private static LUACALLBACKFUNC Ref(string global)
    {
        IntPtr L = wLua.L!.L;
        LuaDLL.lua_getglobal(L, global);
        return LUACALLBACKFUNC.KeepTop(L);
    }

    private static string Voice(string relative, byte[] bytes)
    {
        string file = Path.Combine(Application.persistentDataPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    private static readonly TimeSpan LoadBound = TimeSpan.FromSeconds(20);

    private static string Ended(BootFixture f) => f.Eval("table.concat(ended, ' ')") ?? "";

    /// <summary>Steps until the voice has started (the file is read off the main thread), within a
    /// bound; returns the frames stepped. None when the read was done before the play call returned:
    /// then the voice started outside a frame, else inside the last frame stepped, which played its first piece.</summary>
    private static int StepUntilRunning(BootFixture f)
    {
        // a wall-clock bound: the read runs on the thread pool, which a loaded machine starves
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!CommonVoicePlay.Instance.isRunning && clock.Elapsed < LoadBound)
        {
            f.Step();
            frames++;
            if (!CommonVoicePlay.Instance.isRunning) Thread.Sleep(2);
        }
        Assert.True(CommonVoicePlay.Instance.isRunning, "the voice did not start: " + string.Join("\n", f.Log.Texts(LogLevel.Error)));
        return frames;
    }

    [Theory]
    [InlineData("a/b", "file://a/b.wav")]
    [InlineData("file:///home/u/v.wav", "file:///home/u/v.wav")]
    [InlineData("/home/u/v", "file:///home/u/v.wav")]
    [InlineData("v.wav", "file://v.wav")]
    [InlineData("file://v", "file://v.wav")]
    [InlineData("v.wav.bak", "file://v.wav.bak")]
    public void A_voice_path_becomes_a_file_url(string path, string url) => Assert.Equal(url, CommonVoicePlay.VoiceUrl(path));

    [Fact]
    public void A_recorded_voice_plays_and_reports_its_end_once_with_0()
    {
        using BootFixture f = Boot();
        Voice("voice/a/b.wav", WavBytes.Make(0.1f));
        CommonVoicePlay.Instance.PlayVoice("voice/a/b", Ref("OnVoiceEnd"));
        Assert.Contains("PlayVoice: voice/a/b", f.Log.Texts(LogLevel.Info));
        Assert.Contains("LoadAndPlayAudioClip: file://voice/a/b.wav", f.Log.Texts(LogLevel.Info));
        // the frames that played the voice: the one it started in, if any, and each one after while it plays
        int played = StepUntilRunning(f) > 0 ? 1 : 0;
        Assert.Equal("CommonVoicePlay", CommonVoicePlay.Instance.sceneObject.name);
        AudioSource source = CommonVoicePlay.Instance.audioSource!;
        while (source.isPlaying && played < 50)
        {
            Assert.Equal("", Ended(f));
            f.Step();
            played++;
        }
        // 0.1 s at 0.02 s a frame: five frames, or six where five steps of 0.02 add up to just under 0.1
        Assert.InRange(played, 5, 6);
        Assert.Equal("", Ended(f));
        // the end is reported in the next frame
        f.Step();
        Assert.Equal("0", Ended(f));
        f.Step(10);
        Assert.Equal("0", Ended(f));

        // an absolute file URL is loaded unchanged
        string file = Voice("voice/abs.wav", WavBytes.Make(0.05f));
        CommonVoicePlay.Instance.PlayVoice("file://" + file, Ref("OnVoiceEnd"));
        Assert.Contains("LoadAndPlayAudioClip: file://" + file, f.Log.Texts(LogLevel.Info));
        StepUntilRunning(f);
        f.Step(5);
        Assert.Equal("0 0", Ended(f));
        Assert.Empty(f.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Stopping_or_replacing_a_voice_never_reports_the_old_end()
    {
        using BootFixture f = Boot();
        Voice("v1.wav", WavBytes.Make(0.1f));
        Voice("v2.wav", WavBytes.Make(0.1f));
        CommonVoicePlay voice = CommonVoicePlay.Instance;

        voice.PlayVoice("v1", Ref("OnVoiceEnd"));
        StepUntilRunning(f);
        voice.StopVoice();
        Assert.False(voice.audioSource!.isPlaying);
        f.Step(10);
        Assert.Equal("", Ended(f));

        // the second call wins while the first still loads or plays; only its callback is called, once
        voice.PlayVoice("v1", Ref("OnOtherEnd"));
        voice.PlayVoice("v2", Ref("OnVoiceEnd"));
        StepUntilRunning(f);
        f.Step(10);
        Assert.Equal("0", Ended(f));
    }

    [Fact]
    public void Urls_that_are_not_local_files_and_files_that_are_not_audio_play_nothing_and_the_next_voice_still_plays()
    {
        using BootFixture f = Boot();
        CommonVoicePlay voice = CommonVoicePlay.Instance;
        Voice("notes.wav", "not a sound at all"u8.ToArray());
        Voice("good.wav", WavBytes.Make(0.05f));
        LUACALLBACKFUNC callback = Ref("OnVoiceEnd");

        voice.PlayVoice("http://127.0.0.1:9/file://x.wav", callback);
        Assert.Contains(f.Log.Texts(LogLevel.Error), e => e.StartsWith("LoadAndPlayAudioClip: refused 'http://127.0.0.1:9/file://x.wav'", StringComparison.Ordinal));
        Assert.Null(voice.audioSource);

        foreach (string path in new[] { "https://127.0.0.1:9/v", "missing/voice", "notes" })
        {
            f.Log.Clear();
            voice.PlayVoice(path, callback);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!f.Log.Texts(LogLevel.Error).Any() && clock.Elapsed < LoadBound)
            {
                f.Step();
                Thread.Sleep(1);
            }
            Assert.Single(f.Log.Texts(LogLevel.Error), e => e.StartsWith("LoadAndPlayAudioClip: ", StringComparison.Ordinal));
            Assert.False(voice.isRunning, path);
            Assert.False(voice.audioSource!.isPlaying, path);
        }
        voice.PlayVoice("", callback);
        f.Step(10);
        Assert.Equal("", Ended(f));

        voice.PlayVoice("good", callback);
        StepUntilRunning(f);
        f.Step(5);
        Assert.Equal("0", Ended(f));
    }
}
