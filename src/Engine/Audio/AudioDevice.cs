using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Engine;

/// <summary>
/// The process's sound output. Opens MonoGame's audio on first use; when there is no
/// device (or ENGINE_AUDIO=off) it runs silent, where voices still keep time on
/// <see cref="Clock"/> so that code waiting for a sound to end behaves the same.
/// Main thread only, like the rest of the scene.
/// </summary>
public static class AudioDevice
{
    /// <summary>Receives the one warning given when the device cannot be opened, and playback failures.</summary>
    public static Action<string> Warn { get; set; } = message => Debug.LogWarning(message);

    /// <summary>Seconds on the caller's clock; silent voices end when their clip's length has passed on it.</summary>
    public static Func<double> Clock { get; set; } = WallClock;

    /// <summary>True when sounds are only timed, not heard. Opens the device if that has not happened yet.</summary>
    public static bool IsSilent => Open() == Mode.Silent;

    /// <summary>Starts a clip. A non-looping voice ends by itself; a looping one plays until stopped.</summary>
    public static AudioVoice Play(AudioClip clip, bool loop = false, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Open() == Mode.Device)
        {
            Sweep();
            var voice = TryPlayOnDevice(clip, loop, volume);
            if (voice != null)
            {
                active.Add(voice);
                return voice;
            }
        }
        return new SilentVoice(clip, loop, volume);
    }

    /// <summary>
    /// Once per frame: finishes loop changes made during playback and hands the device
    /// channels of ended voices back. Without it voices still end, but channels are
    /// reclaimed only when the next sound starts.
    /// </summary>
    public static void Update()
    {
        if (mode == Mode.Device)
            Sweep();
    }

    /// <summary>Stops every voice playing on the device.</summary>
    public static void StopAll()
    {
        foreach (var voice in active.ToArray())
            voice.Stop();
        Sweep();
    }

    internal enum Mode { Closed, Silent, Device }

    static Mode mode = Mode.Closed;
    static bool playFailureWarned;
    static readonly List<DeviceVoice> active = new();
    static readonly Stopwatch wall = Stopwatch.StartNew();

    static double WallClock() => wall.Elapsed.TotalSeconds;

    internal static double Now() => (Clock ?? WallClock)();

    internal static void Report(string message) => (Warn ?? (_ => { }))(message);

    /// <summary>Number of voices currently holding a device channel.</summary>
    internal static int ActiveDeviceVoices => active.Count;

    /// <summary>
    /// Forgets the current mode. null: the next use opens as usual (ENGINE_AUDIO, then the
    /// device); true: silent from now on; false: opens the device now, ignoring ENGINE_AUDIO.
    /// </summary>
    internal static void Reset(bool? silent)
    {
        StopAll();
        active.Clear();
        playFailureWarned = false;
        mode = Mode.Closed;
        if (silent == true)
            mode = Mode.Silent;
        else if (silent == false)
            mode = OpenDevice();
    }

    static Mode Open()
    {
        if (mode != Mode.Closed)
            return mode;
        mode = string.Equals(Environment.GetEnvironmentVariable("ENGINE_AUDIO")?.Trim(), "off", StringComparison.OrdinalIgnoreCase)
            ? Mode.Silent
            : OpenDevice();
        return mode;
    }

    static Mode OpenDevice()
    {
        // The sound system's own notices (8 lines from ALSA on a machine without a card) become part of
        // the one line below instead of going to the console by themselves.
        AlsaNotices.Install();
        try
        {
            SoundEffect.Initialize();
            var (count, first) = AlsaNotices.Take();
            if (count > 0)
                Report($"Audio: the sound device opened after {Notices(count, first)}.");
            return Mode.Device;
        }
        catch (Exception e)
        {
            var why = e is NoAudioHardwareException ? "no sound device" : $"{e.GetType().Name}: {e.Message}";
            var (count, first) = AlsaNotices.Take();
            var notices = count > 0 ? $"; {Notices(count, first)}" : "";
            Report($"Audio: cannot open the sound device ({why}{notices}); running silent.");
            return Mode.Silent;
        }
    }

    static string Notices(int count, string? first) =>
        $"{count} notice{(count == 1 ? "" : "s")} of the sound system, the first \"{first}\"";

    static DeviceVoice? TryPlayOnDevice(AudioClip clip, bool loop, float volume)
    {
        if (clip.FrameCount == 0)
            return null;
        try
        {
            return new DeviceVoice(clip, Effect(clip), loop, volume);
        }
        catch (InstancePlayLimitException)
        {
            // All channels are taken by sounds that have ended but were not yet reclaimed: reclaim and retry once.
            FrameworkDispatcher.Update();
            try
            {
                return new DeviceVoice(clip, Effect(clip), loop, volume);
            }
            catch (Exception e)
            {
                PlayFailed(clip, e);
                return null;
            }
        }
        catch (Exception e)
        {
            PlayFailed(clip, e);
            return null;
        }
    }

    static SoundEffect Effect(AudioClip clip)
    {
        if (clip.DeviceEffect is { IsDisposed: false } effect)
            return effect;
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < bytes.Length; i += 2)
                (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono)
        {
            Name = clip.Name,
        };
        clip.DeviceEffect = effect;
        return effect;
    }

    static void PlayFailed(AudioClip clip, Exception e)
    {
        if (playFailureWarned)
            return;
        playFailureWarned = true;
        Report($"Audio: cannot play '{clip.Name}' ({e.GetType().Name}: {e.Message}); it and later failures play silent.");
    }

    static void Sweep()
    {
        bool released = false;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            active[i].Poll();
            if (active[i].Released)
            {
                active.RemoveAt(i);
                released = true;
            }
        }
        // MonoGame hands the channels of disposed instances back only in its dispatcher update.
        if (released)
            FrameworkDispatcher.Update();
    }
}
