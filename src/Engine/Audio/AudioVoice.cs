using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Engine;

/// <summary>
/// One play of a clip, returned by <see cref="AudioDevice.Play"/>. A voice that has ended
/// (by itself or through <see cref="Stop"/>) stays ended; play the clip again for a new voice.
/// </summary>
public abstract class AudioVoice
{
    private protected AudioVoice(AudioClip clip, bool loop, float volume)
    {
        Clip = clip;
        this.loop = loop;
        this.volume = ClampVolume(volume);
    }

    public AudioClip Clip { get; }

    public abstract bool IsPlaying { get; }

    public abstract void Stop();

    /// <summary>0 (mute) to 1 (full); values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = ClampVolume(value);
            ApplyVolume();
        }
    }

    /// <summary>
    /// Whether the clip starts over at its end. Turning it off during playback lets the
    /// current pass finish; turning it on keeps a playing voice going.
    /// </summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (value == loop)
                return;
            bool playing = IsPlaying;
            loop = value;
            if (playing)
                LoopChanged();
        }
    }

    private protected bool loop;
    private protected float volume;

    private protected abstract void ApplyVolume();
    private protected abstract void LoopChanged();

    static float ClampVolume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>End of the pass under way at <paramref name="elapsed"/> seconds after the start.</summary>
    private protected double EndOfPass(double elapsed) =>
        (Math.Floor(Math.Max(0, elapsed) / Clip.Length) + 1) * Clip.Length;

    public override string ToString() => $"{Clip.Name} ({(IsPlaying ? "playing" : "ended")})";
}

/// <summary>A voice with no sound: it only keeps time on <see cref="AudioDevice.Clock"/>.</summary>
sealed class SilentVoice : AudioVoice
{
    readonly double start;
    double? end;   // null while looping
    bool ended;

    public SilentVoice(AudioClip clip, bool loop, float volume) : base(clip, loop, volume)
    {
        start = AudioDevice.Now();
        end = loop ? null : start + clip.Length;
        ended = clip.FrameCount == 0;
    }

    public override bool IsPlaying
    {
        get
        {
            if (!ended && end is double e && AudioDevice.Now() >= e)
                ended = true;
            return !ended;
        }
    }

    public override void Stop() => ended = true;

    private protected override void ApplyVolume() { }

    private protected override void LoopChanged() =>
        end = loop ? null : start + EndOfPass(AudioDevice.Now() - start);
}

/// <summary>A voice on the sound device (a MonoGame sound-effect instance).</summary>
sealed class DeviceVoice : AudioVoice
{
    SoundEffectInstance? instance;
    readonly Stopwatch sincePlay = new();
    double? stopAt;   // seconds after play when a loop that was switched off ends its pass

    public DeviceVoice(AudioClip clip, SoundEffect effect, bool loop, float volume) : base(clip, loop, volume)
    {
        var created = effect.CreateInstance();
        try
        {
            created.IsLooped = loop;
            created.Volume = volume;
            created.Play();
        }
        catch
        {
            created.Dispose();
            throw;
        }
        instance = created;
        sincePlay.Start();
    }

    internal bool Released => instance == null;

    public override bool IsPlaying
    {
        get
        {
            Poll();
            return instance != null;
        }
    }

    public override void Stop() => Release();

    // The device takes the loop flag only when a play starts, so changes during playback
    // are carried out here: a loop switched off is stopped at the end of its pass, and a
    // voice switched to looping is started again when it ends.
    internal void Poll()
    {
        if (instance == null)
            return;
        if (instance.State == SoundState.Playing)
        {
            if (stopAt is double at && sincePlay.Elapsed.TotalSeconds >= at)
                Release();
            return;
        }
        if (loop && !instance.IsLooped)
        {
            try
            {
                instance.IsLooped = true;
                instance.Play();
                sincePlay.Restart();
                stopAt = null;
                return;
            }
            catch (Exception)
            {
                // No channel to start again on: the voice ends.
            }
        }
        Release();
    }

    private protected override void ApplyVolume()
    {
        if (instance != null)
            instance.Volume = volume;
    }

    private protected override void LoopChanged()
    {
        if (instance == null || !instance.IsLooped)
            return;   // not looping on the device: Poll restarts it at its end if needed
        stopAt = loop ? null : EndOfPass(sincePlay.Elapsed.TotalSeconds);
    }

    void Release()
    {
        if (instance == null)
            return;
        instance.Stop();
        instance.Dispose();
        instance = null;
    }
}
