using Microsoft.Xna.Framework.Audio;

namespace Engine;

/// <summary>
/// Decoded sound: interleaved 16-bit PCM samples, one or two channels.
/// A clip is immutable; the device copy of it is built on first play and reused.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (samples.Length % channels != 0)
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        Name = name ?? "";
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples (left, right, left, … for stereo). Do not modify.</summary>
    public short[] Samples { get; }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    /// <summary>The device's copy of the samples; created by <see cref="AudioDevice"/> on first play.</summary>
    internal SoundEffect? DeviceEffect;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
