/*
 * Checks that AudioDecoder turns WAV and MP3 data into clips of 16-bit samples and refuses bad
 * data with an AudioLoadException. Load takes a path and names the clip after the file; Decode
 * takes a name and the bytes, which lets tests bend the input in memory. Real sounds come from
 * AudioFiles.AssetFolder, while AudioFiles.Wav builds small files whose exact samples are known.
 * BadFiles feeds the refusal test with a case name, the data and the words its message must
 * contain.
 */
namespace Engine.Tests.Audio;

public class AudioDecoderTests
{
    [Theory]
    [InlineData("background.mp3", 20.0, 30.0)]
    [InlineData("button-click.wav", 0.01, 0.2)]
    [InlineData("card-flip.mp3", 0.05, 0.5)]
    [InlineData("win.mp3", 0.8, 2.0)]
    [InlineData("lost.mp3", 0.8, 2.0)]
    [InlineData("coin-drop-sound.mp3", 0.2, 1.5)]
    public void Every_shipped_sound_decodes_to_audible_audio(string file, double minSeconds, double maxSeconds)
    {
        var clip = AudioDecoder.Load(Path.Combine(AudioFiles.AssetFolder, file));

        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Channels, 1, 2);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The cast matters: Math.Abs on a short of -32768 throws, while as an int it gives 32768,
        // which the range check rejects.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32767);          // audible, not silence
        // The range above lets 32767 through; this check rules it out, since a peak at full scale
        // is taken as clipping.
        Assert.True(peak < 32767, "clipped");
    }

    [Fact]
    public void Background_track_loops_without_a_click()
    {
        var s = AudioDecoder.Load(Path.Combine(AudioFiles.AssetFolder, "background.mp3")).Samples;
        // The jump from the last sample to the first is no larger than the track's usual step.
        int seam = Math.Abs(s[0] - s[^1]);
        // The limit scales with how lively the track is, and the added 50 leaves room for a quiet
        // one: a mean step of 100 allows a seam just under 1050.
        double meanStep = Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        Assert.True(seam < 10 * meanStep + 50, $"seam {seam}, mean step {meanStep:0.0}");
        // The encoder's delay is trimmed exactly: the track sounds from its first samples on.
        Assert.Contains(s.Take(64), v => Math.Abs(v) > 200);
    }

    [Fact]
    public void An_id3_tag_in_front_of_an_mp3_changes_nothing()
    {
        var mp3 = File.ReadAllBytes(Path.Combine(AudioFiles.AssetFolder, "win.mp3"));
        // ID3v2.4 header with a 7-bit-per-byte size of 300 (0x02 0x2C), then that much padding.
        byte[] tag = [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0x02, 0x2C, .. new byte[300]];
        var plain = AudioDecoder.Decode("win", mp3);
        // The size bytes count 2 * 128 + 44 = 300. Read as ordinary 8-bit bytes they would give
        // 556, and the decoder would skip 256 bytes of the MP3 itself.
        var tagged = AudioDecoder.Decode("win", [.. tag, .. mp3]);
        Assert.Equal(plain.Samples, tagged.Samples);
    }

    [Fact]
    public void Wav_reading_follows_the_chunks()
    {
        // Both ends of the 16-bit range are included, so a sign or scaling error shows up.
        var stereo = new short[] { 1, -1, 32767, -32768, 100, 200 };
        // The odd chunk holds 3 bytes plus a pad byte; a reader that forgets the pad looks for the
        // next chunk one byte early. Cutting the last 2 bytes of the stereo file leaves five
        // samples, and the lone left one (100) must go, leaving two whole frames.
        var cases = new (string what, byte[] file, short[] expected, int channels, int rate)[]
        {
            ("plain mono", AudioFiles.Wav(new short[] { 5, -5, 7 }, rate: 22050), new short[] { 5, -5, 7 }, 1, 22050),
            ("stereo", AudioFiles.Wav(stereo, channels: 2), stereo, 2, 44100),
            ("odd-sized chunk before fmt", AudioFiles.Wav(new short[] { 9 }, extraChunkBefore: new byte[] { 1, 2, 3 }), new short[] { 9 }, 1, 44100),
            ("extensible header", AudioFiles.Wav(stereo, channels: 2, extensible: true), stereo, 2, 44100),
            ("data size left unset by a streaming writer", AudioFiles.Wav(new short[] { 3, 4 }, dataSizeField: 0xFFFFFFFF), new short[] { 3, 4 }, 1, 44100),
            ("half frame at the end dropped", AudioFiles.Wav(stereo, channels: 2)[..^2], stereo[..4], 2, 44100),
        };
        foreach (var (what, file, expected, channels, rate) in cases)
        {
            var clip = AudioDecoder.Decode(what, file);
            // The case name goes along as the message, because a bare failure in this loop would
            // not tell which file broke.
            Assert.True(expected.SequenceEqual(clip.Samples), what);
            Assert.Equal((channels, rate), (clip.Channels, clip.SampleRate));
        }
    }

    [Fact]
    public void Length_is_frames_over_rate()
    {
        // 44100 samples in two channels are 22050 frames, or 1 s at this rate; counting samples
        // instead of frames would give 2 s.
        var clip = AudioDecoder.Decode("s", AudioFiles.Wav(new short[22050 * 2], channels: 2, rate: 22050));
        Assert.Equal(22050, clip.FrameCount);
        Assert.Equal(1.0, clip.Length, 9);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var mp3 = File.ReadAllBytes(Path.Combine(AudioFiles.AssetFolder, "win.mp3"));
        // The fixed seed repeats the same noise from run to run, so a failure can be reproduced.
        var rng = new Random(5);
        // The prefix overwrites the start of the noise, so the data looks like MP3 at first and
        // fails only further in.
        byte[] Noise(byte[] prefix) { var b = new byte[4000]; rng.NextBytes(b); prefix.CopyTo(b, 0); return b; }
        // The cuts follow the layout of Wav: 12 bytes of RIFF header, 8 of chunk header and 16 of
        // format. So 36 ends right before the data chunk, and 28 leaves half of the format fields.
        return new()
        {
            { "empty", Array.Empty<byte>(), "empty" },
            { "text", "hello, this is not a sound"u8.ToArray(), "not a WAV or MP3" },
            { "RIFF but not WAVE", "RIFF\x04\0\0\0AVI "u8.ToArray(), "no WAVE header" },
            { "header only", "RIFF\x04\0\0\0WAVE"u8.ToArray(), "no format chunk" },
            { "no data chunk", AudioFiles.Wav(new short[] { 1 })[..36], "no data chunk" },
            { "fmt chunk cut short", AudioFiles.Wav(new short[] { 1 })[..28], "format chunk is cut short" },
            { "24-bit", AudioFiles.Wav(new short[] { 1, 2, 3 }, bits: 24), "24-bit" },
            { "float", AudioFiles.Wav(new short[] { 1, 2 }, format: 3, bits: 32), "floating-point" },
            { "extensible float", AudioFiles.Wav(new short[] { 1, 2 }, format: 3, bits: 32, extensible: true), "floating-point" },
            { "ADPCM", AudioFiles.Wav(new short[] { 1, 2 }, format: 2), "format tag 2" },
            { "six channels", AudioFiles.Wav(new short[12], channels: 6), "6 channels" },
            { "zero rate", AudioFiles.Wav(new short[] { 1 }, rate: 0), "sample rate" },
            { "no samples", AudioFiles.Wav(Array.Empty<short>()), "no audio" },
            { "ID3 tag then noise", Noise("ID3\x03\0\0\0\0\0\0"u8.ToArray()), "MP3" },
            { "frame sync then noise", Noise(new byte[] { 0xFF, 0xFB }), "MP3" },
            { "MP3 tag and header only", mp3[..60], "" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_data_is_refused_with_a_reason(string what, byte[] data, string reason)
    {
        var e = Assert.Throws<AudioLoadException>(() => AudioDecoder.Decode(what, data));
        // The message must name the sound as well as the reason, so a log line is enough to find
        // the file.
        Assert.Contains(what, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Missing_and_unreadable_paths_are_load_errors()
    {
        var dir = Directory.CreateTempSubdirectory("audio-test").FullName;
        try
        {
            // Three different failures, a missing file, a missing folder and a folder in place of
            // a file, must surface as the same exception type.
            foreach (var path in new[] { Path.Combine(dir, "missing.mp3"), Path.Combine(dir, "no", "such", "dir.wav"), dir })
            {
                var e = Assert.Throws<AudioLoadException>(() => AudioDecoder.Load(path));
                Assert.Contains(path, e.Message);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_cut_off_mp3_keeps_what_arrived()
    {
        var full = File.ReadAllBytes(Path.Combine(AudioFiles.AssetFolder, "background.mp3"));
        // The whole track lasts 20 to 30 s, so half its bytes should give about half of that; the
        // frame broken by the cut must not fail the rest.
        var clip = AudioDecoder.Decode("half", full[..(full.Length / 2)]);
        Assert.InRange(clip.Length, 10.0, 14.0);
    }
}
