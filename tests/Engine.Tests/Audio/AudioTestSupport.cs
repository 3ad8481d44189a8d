/*
 * Shared helpers for the audio tests: the collection that keeps them from running in parallel, a
 * hand-moved clock, and AudioFiles. AudioFiles locates the game's sound folder, makes tones as
 * ready clips, and builds WAV files in memory with fields a test can falsify.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>The audio tests share the process-wide device state, so they never run beside other tests.</summary>
[CollectionDefinition("Audio", DisableParallelization = true)]
public sealed class AudioCollection { }

/// <summary>A clock the test moves by hand.</summary>
sealed class FakeClock
{
    public double Now;
    public void Advance(double seconds) => Now += seconds;
}

static class AudioFiles
{
    /// <summary>
    /// Looked up once, when the type is initialized; a missing folder therefore shows up as a
    /// TypeInitializationException around the one thrown below.
    /// </summary>
    public static string AssetFolder { get; } = FindAssets();

    static string FindAssets()
    {
        // Climbs from the test binaries towards the root, so the depth of the build output does
        // not matter; Parent is null at the root and ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Client", "Assets", "Audio");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("src/Client/Assets/Audio not found above " + AppContext.BaseDirectory);
    }

    public static AudioClip Tone(double seconds, int rate = 44100, string name = "tone")
    {
        // Rounding keeps the length true to the request: 0.25 s at 44100 gives 11025 samples.
        var samples = new short[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate));
        return new AudioClip(name, samples, 1, rate);
    }

    /// <summary>A RIFF/WAVE file built from its parts, so tests can bend any field.</summary>
    public static byte[] Wav(short[] samples, int channels = 1, int rate = 44100, ushort format = 1, ushort bits = 16,
        bool extensible = false, byte[]? extraChunkBefore = null, uint? dataSizeField = null)
    {
        using var body = new MemoryStream();
        // sizeField changes only the size written in the header, not the content. The pad byte
        // after odd content is not counted in that size: 3 bytes are declared as 3 but take up 4.
        void Chunk(string id, byte[] content, uint? sizeField = null)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            body.Write(U32(sizeField ?? (uint)content.Length));
            body.Write(content);
            if (content.Length % 2 == 1) body.WriteByte(0);
        }

        var fmt = new MemoryStream();
        fmt.Write(U16(extensible ? (ushort)0xFFFE : format));
        fmt.Write(U16((ushort)channels));
        fmt.Write(U32((uint)rate));
        fmt.Write(U32((uint)(rate * channels * bits / 8)));
        fmt.Write(U16((ushort)(channels * bits / 8)));
        fmt.Write(U16(bits));
        // The extension is 22 bytes: 2 for the valid bits, 4 for the channel mask and 16 for the
        // subformat, whose first two bytes carry the real format tag in place of the one above.
        if (extensible)
        {
            fmt.Write(U16(22));
            fmt.Write(U16(bits));
            fmt.Write(U32(channels == 2 ? 3u : 4u));
            fmt.Write(U16(format));
            fmt.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        if (extraChunkBefore != null)
            Chunk("LIST", extraChunkBefore);
        Chunk("fmt ", fmt.ToArray());
        // Samples are written as 16-bit whatever bits and format say; those two change only the
        // header.
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2 * i), samples[i]);
        Chunk("data", pcm, dataSizeField);

        var file = new MemoryStream();
        file.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 header bytes: one mono sample gives 4 + 24 + 10 = 38
        // in a file of 46 bytes.
        file.Write(U32((uint)(4 + body.Length)));
        file.Write("WAVE"u8);
        file.Write(body.ToArray());
        return file.ToArray();
    }

    static byte[] U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); return b; }
    static byte[] U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }
}
