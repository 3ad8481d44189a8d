/*
 * Turns raw bytes into interleaved 16-bit samples for an AudioClip. Load reads the file and hands
 * it to the private Decode, which looks at the leading bytes and picks the WAV or the MP3 path.
 * The WAV path walks the chunks and copies the PCM out; the MP3 path first asks GaplessInfo for
 * the encoder's header frame, decodes without it, then trims the silence it described. Content
 * that cannot be decoded ends in an AudioLoadException naming the source, while null arguments
 * raise ArgumentNullException. No state is kept between calls.
 */
using System.Buffers.Binary;
using NLayer;

namespace Engine;

/// <summary>
/// Turns sound files into <see cref="AudioClip"/>s. The format is told from the content,
/// not the file name: RIFF/WAVE with 16-bit PCM, and MPEG audio (MP3).
/// </summary>
public static class AudioDecoder
{
    /// <summary>Reads and decodes a file. The clip is named after the file, without its extension.</summary>
    public static AudioClip Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // File system and bad-path errors become one exception type, with the cause kept as
            // the inner exception, so a caller need not tell a missing file from a broken one.
            throw new AudioLoadException($"Cannot read audio file '{path}': {e.Message}", e);
        }
        return Decode(Path.GetFileNameWithoutExtension(path), data, path);
    }

    /// <summary>Decodes a sound held in memory.</summary>
    public static AudioClip Decode(string name, byte[] data) => Decode(name, data, name);

    /// <summary>
    /// The source appears only in error messages: the full path when loading from disk, the clip's
    /// name when decoding from memory.
    /// </summary>
    static AudioClip Decode(string name, byte[] data, string source)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
            throw new AudioLoadException($"Audio file '{source}' is empty.");
        if (IsWav(data))
            return DecodeWav(name, data, source);
        if (IsMp3(data))
            return DecodeMp3(name, data, source);
        throw new AudioLoadException($"Audio file '{source}' is not a WAV or MP3 file (unrecognised content).");
    }

    /// <summary>
    /// Only the outer RIFF mark is tested, so a RIFF file of another kind still goes to DecodeWav
    /// and is refused there for lacking the WAVE mark.
    /// </summary>
    static bool IsWav(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("RIFF"u8);

    /// <summary>
    /// Accepts a leading ID3 tag or a frame sync, which is eleven set bits: 0xFF and the top three
    /// bits of the next byte.
    /// </summary>
    static bool IsMp3(ReadOnlySpan<byte> d) =>
        (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) ||
        (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0);

    // ---------------------------------------------------------------- WAV

    const ushort FormatPcm = 1;
    const ushort FormatExtensible = 0xFFFE;

    static AudioClip DecodeWav(string name, byte[] data, string source)
    {
        AudioLoadException Bad(string why) => new($"Audio file '{source}' is not a valid WAV file: {why}.");
        AudioLoadException Unsupported(string why) => new($"Audio file '{source}' uses an unsupported WAV format: {why}; only 16-bit PCM, mono or stereo, is supported.");

        var d = data.AsSpan();
        if (d.Length < 12 || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad("no WAVE header");

        int formatTag = -1, channels = 0, sampleRate = 0, bits = 0;
        int dataStart = -1, dataLength = 0;
        // A long, because a chunk may claim nearly 4 GB; an int position could wrap negative and
        // index outside the data.
        long pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice((int)pos + 4, 4));
            long body = pos + 8;
            // Clamped to the bytes really present, so the slices below stay in range and the cast
            // to int cannot overflow.
            int available = (int)Math.Min(size, d.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                    throw Bad("the format chunk is cut short");
                var f = d.Slice((int)body, available);
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast, since a rate above int.MaxValue would turn negative.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format GUID.
                if (formatTag == FormatExtensible && available >= 26)
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8) && dataStart < 0)
            {
                // Streaming writers leave the size unset or too large: take what the file holds.
                dataStart = (int)body;
                dataLength = available;
            }
            // Chunks are padded to an even length. A 5-byte chunk at 12 has its body at 20 and the
            // next chunk at 26. The claimed size is used, not the clamped one, so an oversized
            // chunk ends the loop.
            pos = body + size + (size & 1);
        }

        // Checked only after the walk, so the format chunk may come before or after the data
        // chunk.
        if (formatTag < 0)
            throw Bad("no format chunk");
        if (dataStart < 0)
            throw Bad("no data chunk");
        if (formatTag != FormatPcm)
            throw Unsupported(formatTag == 3 ? "floating-point samples" : $"format tag {formatTag}");
        if (bits != 16)
            throw Unsupported($"{bits}-bit samples");
        if (channels is not (1 or 2))
            throw Unsupported($"{channels} channels");
        if (sampleRate <= 0)
            throw Bad("the sample rate is zero");

        int frameBytes = 2 * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unused. AudioClip rejects a sample count that is not a whole number of
        // frames.
        int frames = dataLength / frameBytes;
        if (frames == 0)
            throw new AudioLoadException($"Audio file '{source}' contains no audio.");
        var samples = new short[frames * channels];
        var pcm = d.Slice(dataStart, frames * frameBytes);
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]);
        return new AudioClip(name, samples, channels, sampleRate);
    }

    // ---------------------------------------------------------------- MP3

    // A decoder's output trails the encoder's input by 529 samples (the synthesis filter bank).
    const int DecoderDelay = 529;

    static AudioClip DecodeMp3(string name, byte[] data, string source)
    {
        // LAME-encoded files describe the encoder's leading delay and trailing padding in a
        // header frame. NLayer's own use of it is off by the decoder delay (the sound starts
        // late and its end is cut), so that frame is taken out here and the trim done exactly.
        var gapless = GaplessInfo.Find(data);
        var stream = gapless is { } g ? Without(data, g.FrameStart, g.FrameLength) : data;

        short[] samples;
        int channels, sampleRate, count = 0;
        try
        {
            using var mpeg = new MpegFile(new MemoryStream(stream, writable: false));
            channels = mpeg.Channels;
            sampleRate = mpeg.SampleRate;
            // The decoder's length is in bytes of float samples, and serves only as a first guess,
            // held between 4096 and 2^28 samples; the loop grows the array when more arrive.
            samples = new short[Math.Max(4096, (int)Math.Min(mpeg.Length / sizeof(float), 1 << 28))];
            var buffer = new float[8192];
            int n;
            while ((n = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (count + n > samples.Length)
                    Array.Resize(ref samples, Math.Max(samples.Length * 2, count + n));
                for (int i = 0; i < n; i++)
                    samples[count + i] = ToPcm16(buffer[i]);
                count += n;
            }
        }
        catch (Exception e)
        {
            throw new AudioLoadException($"Audio file '{source}' is not a valid MP3 file: {e.Message}", e);
        }

        if (channels is not (1 or 2) || sampleRate <= 0)
            throw new AudioLoadException($"Audio file '{source}' is not a valid MP3 file: no audio frames found.");
        int frames = count / channels;
        int first = 0;
        if (gapless is { } info)
        {
            // With 10000 decoded frames, delay 576 and padding 1000, the sound starts at 576 + 529
            // = 1105 and keeps 10000 - 576 - 1000 = 8424 frames. The other bound, 10000 - 1105 =
            // 8895, wins when the padding is under 529, so the slice never runs past the decoded
            // frames.
            first = Math.Min(frames, info.Delay + DecoderDelay);
            frames = Math.Max(0, Math.Min(frames - first, frames - info.Delay - info.Padding));
        }
        if (frames == 0)
            throw new AudioLoadException($"Audio file '{source}' contains no audio.");
        // The copy also drops the unused tail of the buffer; it is skipped when the buffer already
        // fits exactly.
        if (first != 0 || frames * channels != samples.Length)
            samples = samples.AsSpan(first * channels, frames * channels).ToArray();
        return new AudioClip(name, samples, channels, sampleRate);
    }

    /// <summary>
    /// Needs start + length to lie within the data, which Find ensures before it returns a frame.
    /// </summary>
    static byte[] Without(byte[] data, int start, int length)
    {
        var result = new byte[data.Length - length];
        data.AsSpan(0, start).CopyTo(result);
        data.AsSpan(start + length).CopyTo(result.AsSpan(start));
        return result;
    }

    /// <summary>The encoder delay and padding (in samples per channel) from a Xing/Info frame's LAME extension.</summary>
    readonly record struct GaplessInfo(int FrameStart, int FrameLength, int Delay, int Padding)
    {
        /// <summary>
        /// Indexed by the header's four bitrate bits. Entries 0 and 15 hold zero, which makes Find
        /// give up because the frame length cannot be computed.
        /// </summary>
        static readonly int[] Mpeg1Layer3Kbps = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
        static readonly int[] Mpeg2Layer3Kbps = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };
        static readonly int[] Mpeg1Rates = { 44100, 48000, 32000, 0 };

        /// <summary>
        /// Examines only the first frame after any ID3v2 tag. Null means no such header frame was
        /// recognised, and the data is then decoded whole and untrimmed.
        /// </summary>
        public static GaplessInfo? Find(byte[] data)
        {
            var d = data.AsSpan();
            int pos = 0;
            // An ID3v2 tag: 10-byte header, then a size in four 7-bit bytes (plus a footer if flagged).
            if (d.Length >= 10 && d[..3].SequenceEqual("ID3"u8))
            {
                int size = (d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F);
                pos = 10 + size + ((d[5] & 0x10) != 0 ? 10 : 0);
            }
            if (pos + 4 > d.Length || d[pos] != 0xFF || (d[pos + 1] & 0xE0) != 0xE0)
                return null;

            int version = (d[pos + 1] >> 3) & 3;          // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
            int layer = (d[pos + 1] >> 1) & 3;            // 1: layer III
            int bitrateIndex = d[pos + 2] >> 4;
            int rateIndex = (d[pos + 2] >> 2) & 3;
            int paddingBit = (d[pos + 2] >> 1) & 1;
            bool mono = (d[pos + 3] >> 6) == 3;
            if (layer != 1 || version == 1 || rateIndex == 3)
                return null;
            bool mpeg1 = version == 3;
            // The lower MPEG versions halve or quarter the rate: 44100 becomes 22050 for MPEG-2
            // and 11025 for MPEG-2.5.
            int rate = Mpeg1Rates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
            int kbps = (mpeg1 ? Mpeg1Layer3Kbps : Mpeg2Layer3Kbps)[bitrateIndex];
            if (kbps == 0)
                return null;
            // At 128 kbps and 44100 Hz this is 144 * 128000 / 44100 = 417 bytes, rounded down, or
            // 418 with the padding bit.
            int frameLength = (mpeg1 ? 144 : 72) * kbps * 1000 / rate + paddingBit;

            // The tag sits after the 4-byte frame header and the side information, whose size
            // depends on version and channel mode.
            int sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
            int x = pos + 4 + sideInfo;
            if (x + 8 > d.Length || pos + frameLength > d.Length)
                return null;
            var tag = d.Slice(x, 4);
            if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
                return null;
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(d[(x + 4)..]);
            // Each low flag bit announces an optional field, so the extension's place varies: 8
            // bytes after the tag with none set, 120 with all four.
            int lame = x + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0)
                             + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
            // The LAME extension: a 9-byte encoder name, then the delays 12 bits each at offset 21.
            if (lame + 24 > pos + frameLength)
                return null;
            var encoder = d.Slice(lame, 4);
            // For other encoder names the delays are not read, but the frame is still returned so
            // that it is removed; only the decoder delay is then trimmed.
            if (!encoder.SequenceEqual("LAME"u8) && !encoder.SequenceEqual("Lavc"u8) && !encoder.SequenceEqual("Lavf"u8))
                return new GaplessInfo(pos, frameLength, 0, 0);
            // Two 12-bit values share three bytes: 0x24 0x03 0xE8 gives delay 0x240 = 576 and
            // padding 0x3E8 = 1000.
            int delay = d[lame + 21] << 4 | d[lame + 22] >> 4;
            int padding = (d[lame + 22] & 0x0F) << 8 | d[lame + 23];
            return new GaplessInfo(pos, frameLength, delay, padding);
        }
    }

    /// <summary>
    /// Clamps before the cast, as decoded samples may exceed full scale: 1.2 gives 32767 instead of
    /// wrapping to a negative value.
    /// </summary>
    static short ToPcm16(float s)
    {
        float v = MathF.Round(s * 32767f);
        return v >= 32767f ? short.MaxValue : v <= -32768f ? short.MinValue : (short)v;
    }
}
