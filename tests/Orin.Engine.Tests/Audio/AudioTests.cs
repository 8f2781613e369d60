/*
 * Checks how audio clips read their length and format, and how a source plays them over engine
 * time. Three helpers build just enough of a WAV, Ogg or MP3 file in memory, so no sound files are
 * needed. The tests turn those bytes into clips, start a source and advance the engine with Step;
 * the expected times work out at 0.1 s per step. Wav is also used by the asset bundle tests.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orin.Engine.Tests;

public sealed class AudioTests : EngineTest
{
    /// <summary>16-bit PCM WAV of that many frames.</summary>
    internal static byte[] Wav(int frames, int rate = 1000, int channels = 1)
    {
        // Two bytes per sample and channel. The samples stay zero, so the clip is silence; at the
        // default rate of 1000 a frame lasts one millisecond, so Wav(2500) is 2.5 s.
        int dataBytes = frames * channels * 2;
        var d = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(d, 0);
        // The RIFF size leaves out the eight bytes of the tag and the size itself: 44 + dataBytes
        // - 8.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(d, 8);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(d, 36);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), dataBytes);
        return d;
    }

    /// <summary>
    /// Builds two pages: one with the Vorbis identification header, which gives channels and rate,
    /// and one whose granule position gives the total sample count. Length is granule over rate, so
    /// 96000 at 48000 Hz is 2 s.
    /// </summary>
    private static byte[] Ogg(long granule, int rate, int channels)
    {
        var first = new byte[27 + 1 + 30];
        Encoding.ASCII.GetBytes("OggS").CopyTo(first, 0);
        // One segment of 30 bytes: the packet starts at 28, after the 27-byte page header and the
        // one-entry segment table. The offsets 28 + 11 and 28 + 12 below count from there.
        first[26] = 1;
        first[27] = 30;
        first[28] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(first, 29);
        first[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(28 + 12), rate);
        var last = new byte[27];
        Encoding.ASCII.GetBytes("OggS").CopyTo(last, 0);
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), granule);
        return [.. first, .. last];
    }

    private static byte[] Mp3(int frames)
    {
        // MPEG 1 layer III, 128 kbit/s, 44100 Hz, stereo: 417-byte frames of 1152 samples, after an ID3 tag.
        var d = new List<byte> { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 4, 0, 0, 0, 0 };
        for (int i = 0; i < frames; i++)
        {
            // 144 * 128000 / 44100 rounds down to 417 bytes for a frame without padding. The
            // samples in it are never filled in.
            var f = new byte[417];
            f[0] = 0xFF;
            f[1] = 0xFB;
            f[2] = 0x90;
            f[3] = 0x00;
            d.AddRange(f);
        }
        return [.. d];
    }

    [Fact]
    public void Clip_lengths_come_from_the_headers_of_each_format()
    {
        Assert.Equal(2.5f, AudioClip.FromBytes("w", Wav(2500)).length, 4);
        AudioClip stereo = AudioClip.FromBytes("w2", Wav(4410, 44100, 2));
        Assert.Equal((2, 44100, 0.1f), (stereo.channels, stereo.frequency, stereo.length));
        AudioClip ogg = AudioClip.FromBytes("o", Ogg(96000, 48000, 2), AudioClipLoadType.Streaming);
        Assert.Equal((AudioFormat.Ogg, 2.0f, AudioClipLoadType.Streaming), (ogg.format, ogg.length, ogg.loadType));
        AudioClip mp3 = AudioClip.FromBytes("m", Mp3(10));
        Assert.Equal((AudioFormat.Mp3, 44100), (mp3.format, mp3.frequency));
        // Ten frames of 1152 samples are 11520 samples, about 0.261 s.
        Assert.Equal(11520f / 44100f, mp3.length, 4);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("junk", [1, 2, 3, 4, 5]));
        Assert.Contains("junk", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_a_looping_one_wraps()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = AudioClip.FromBytes("half", Wav(500));
        source.Play();
        Step(4);
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.time, 3);
        // The fifth step reaches the clip's 0.5 s, which ends playback and puts the time back to
        // 0.
        Step(1);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.loop = true;
        source.Play();
        // 0.7 s into a 0.5 s loop leaves 0.2 s.
        Step(7);
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);
    }

    [Fact]
    public void Pause_holds_the_time_and_stop_ends_everything()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = AudioClip.FromBytes("one", Wav(1000));
        source.Play();
        Step(3);
        source.Pause();
        Assert.False(source.isPlaying);
        // Half a second passes while paused; the time must still be 0.3 after UnPause.
        Step(5);
        source.UnPause();
        Assert.Equal(0.3f, source.time, 3);
        source.time = 0.9f;
        Step(1);
        Assert.False(source.isPlaying);

        source.Play();
        // Stop has to end the main clip and the one-shot, since either alone would keep isPlaying
        // true.
        source.PlayOneShot(source.clip);
        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_on_one_source_and_count_as_playing()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        AudioClip shot = AudioClip.FromBytes("shot", Wav(350));
        source.PlayOneShot(shot);
        Step(2);
        source.PlayOneShot(shot, 0.5f);
        // At 0.4 s the first 0.35 s shot is over and the second, begun at 0.2 s, keeps the source
        // playing until 0.55 s, which the sixth step passes.
        Step(2);
        Assert.True(source.isPlaying);
        Step(1);
        Assert.True(source.isPlaying);
        Step(1);
        Assert.False(source.isPlaying);
        Assert.Equal(2, ((SilentAudioDevice)AudioSystem.device).Started);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active_and_destroy_stops()
    {
        var obj = new SceneObject("s");
        // The object is inactive while the source is added and given its clip, so activation is
        // what starts playback.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.clip = AudioClip.FromBytes("bg", Wav(5000));
        Assert.False(source.isPlaying);
        obj.SetActive(true);
        Assert.True(source.isPlaying);
        // Volume is clamped, so 3 reads back as 1.
        source.volume = 3f;
        Assert.Equal(1f, source.volume);
        EngineObject.DestroyImmediate(obj);
        Assert.False(source.isPlaying);
    }
}
