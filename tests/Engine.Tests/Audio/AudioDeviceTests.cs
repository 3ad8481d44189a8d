/*
 * Tests AudioDevice, whose device, clock and warning hook are static and shared by the whole
 * process. The classes therefore sit in the "Audio" collection, and each puts back what it
 * replaced and calls Reset with null at the end. SilentAudioTests opens the device silent and
 * moves a FakeClock by hand, so voice ends can be checked exactly. DeviceAudioTests uses the real
 * device in real time, polling through SpinUntil. AudioDeviceOpeningTests checks how ENGINE_AUDIO
 * decides the opening when Reset gets null.
 */
using System.Runtime.InteropServices;

namespace Engine.Tests.Audio;

[Collection("Audio")]
public sealed class SilentAudioTests : IDisposable
{
    readonly FakeClock clock = new();
    readonly List<string> warnings = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the clock from before the
    /// test swapped it.
    /// </summary>
    readonly Func<double> savedClock = AudioDevice.Clock;
    readonly Action<string> savedWarn = AudioDevice.Warn;

    public SilentAudioTests()
    {
        AudioDevice.Clock = () => clock.Now;
        // The hook is replaced before Reset, so a warning raised while the device opens is caught
        // too.
        AudioDevice.Warn = warnings.Add;
        AudioDevice.Reset(silent: true);
    }

    public void Dispose()
    {
        AudioDevice.Reset(silent: null);
        AudioDevice.Clock = savedClock;
        AudioDevice.Warn = savedWarn;
    }

    [Fact]
    public void A_voice_plays_for_exactly_the_clip_length_on_the_callers_clock()
    {
        // Starting at 100 shows that a voice counts from its own start and not from clock zero.
        clock.Now = 100;
        var voice = AudioDevice.Play(AudioFiles.Tone(1.5));
        Assert.True(AudioDevice.IsSilent);

        var seen = new List<bool>();
        // The end is exclusive: at 1.4999 s the voice still plays, at exactly 1.5 s it does not.
        foreach (var t in new[] { 0.0, 1.0, 1.4999, 1.5, 9.0 })
        {
            clock.Now = 100 + t;
            seen.Add(voice.IsPlaying);
        }
        Assert.Equal(new[] { true, true, true, false, false }, seen);
        clock.Now = 100;   // an ended voice stays ended, even if the clock is wound back
        Assert.False(voice.IsPlaying);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Stop_ends_a_voice_at_once_and_for_good()
    {
        var once = AudioDevice.Play(AudioFiles.Tone(2));
        var looped = AudioDevice.Play(AudioFiles.Tone(2), loop: true);
        // Only 0.5 s of 2 s has passed, so nothing but Stop can have ended these voices.
        clock.Advance(0.5);
        once.Stop();
        looped.Stop();
        looped.Stop();
        Assert.False(once.IsPlaying);
        Assert.False(looped.IsPlaying);
        // Toggling Loop on a stopped voice must not revive it, nor may the second Stop above do
        // harm.
        looped.Loop = false;
        looped.Loop = true;
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void A_looping_voice_plays_until_stopped()
    {
        var voice = AudioDevice.Play(AudioFiles.Tone(0.25), loop: true);
        // 1000 steps of 0.1 s make 100 s, or 400 passes of the clip.
        for (int i = 0; i < 1000; i++)
        {
            clock.Advance(0.1);
            Assert.True(voice.IsPlaying);
        }
        voice.Stop();
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Loop_changes_during_playback()
    {
        // Looping switched off mid-pass: the pass under way finishes.
        clock.Now = 0;
        var a = AudioDevice.Play(AudioFiles.Tone(1), loop: true);
        clock.Now = 3.25;
        // 3.25 s lies in the fourth pass, so the voice ends at 4.0 and not at once.
        a.Loop = false;
        clock.Now = 3.99;
        Assert.True(a.IsPlaying);
        clock.Now = 4.0;
        Assert.False(a.IsPlaying);

        // A one-shot switched to looping keeps going past its end, and off again ends at the next pass end.
        clock.Now = 10;
        var b = AudioDevice.Play(AudioFiles.Tone(1));
        clock.Now = 10.5;
        b.Loop = true;
        clock.Now = 15.2;
        Assert.True(b.IsPlaying);
        // Started at 10, this voice is 5.2 s in; its sixth pass ends at 16.
        b.Loop = false;
        clock.Now = 15.99;
        Assert.True(b.IsPlaying);
        clock.Now = 16;
        Assert.False(b.IsPlaying);

        // Switching looping on after the end does not bring a voice back.
        var c = AudioDevice.Play(AudioFiles.Tone(1));
        // The voice ran out at 17, but nobody has asked it since. The Loop setter must notice that
        // end itself, before it applies the new value.
        clock.Now = 20;
        c.Loop = true;
        Assert.False(c.IsPlaying);
    }

    [Fact]
    public void Volume_is_kept_within_zero_and_one()
    {
        var voice = AudioDevice.Play(AudioFiles.Tone(1), volume: 3f);
        Assert.Equal(1f, voice.Volume);
        // NaN needs care of its own, since an ordinary clamp lets it through; here it becomes 0.
        foreach (var (set, expected) in new[] { (0.25f, 0.25f), (-1f, 0f), (float.NaN, 0f), (float.PositiveInfinity, 1f) })
        {
            voice.Volume = set;
            Assert.Equal(expected, voice.Volume);
        }
    }

    [Fact]
    public void An_empty_clip_never_plays()
    {
        var empty = new AudioClip("empty", Array.Empty<short>(), 2, 44100);
        Assert.False(AudioDevice.Play(empty).IsPlaying);
        // Looping must not keep a clip of zero length alive.
        Assert.False(AudioDevice.Play(empty, loop: true).IsPlaying);
    }
}

/// <summary>
/// Plays through MonoGame's real audio path. OpenAL Soft's null driver gives a working device
/// without sound hardware; it is picked at the library's first use, so the variable is set in the
/// native environment before the device opens (the managed one is not seen by native code).
/// </summary>
[Collection("Audio")]
public sealed class DeviceAudioTests : IDisposable
{
    /// <summary>
    /// With overwrite 0, setenv keeps a value that is already there, so a driver chosen outside the
    /// tests wins.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int setenv(string name, string value, int overwrite);

    readonly List<string> warnings = new();
    readonly Action<string> savedWarn = AudioDevice.Warn;

    public DeviceAudioTests()
    {
        // The import is bound at its first call, so other systems never look for libc.
        if (OperatingSystem.IsLinux())
            setenv("ALSOFT_DRIVERS", "null", 0);
        AudioDevice.Warn = warnings.Add;
        AudioDevice.Reset(silent: false);
    }

    public void Dispose()
    {
        AudioDevice.Reset(silent: null);
        AudioDevice.Warn = savedWarn;
    }

    [Fact]
    public void Sounds_play_and_end_on_the_device()
    {
        // If the device fell back to silence, the collected warnings become the failure message
        // and tell why.
        Assert.False(AudioDevice.IsSilent, string.Join("; ", warnings));
        var quiet = new AudioClip("quiet", new short[4410], 1, 44100);   // 0.1 s of silence

        var once = AudioDevice.Play(quiet, volume: 0.5f);
        var looped = AudioDevice.Play(quiet, loop: true);
        Assert.True(once.IsPlaying);
        Assert.True(SpinUntil(() => !once.IsPlaying, 3.0), "a 0.1 s sound still playing after 3 s");
        // The one-shot of the same clip has ended by now, so the looping voice has outlived a full
        // pass.
        Assert.True(looped.IsPlaying);
        looped.Stop();
        Assert.False(looped.IsPlaying);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Loop_changes_during_playback_reach_the_device()
    {
        var quiet = new AudioClip("quiet", new short[4410], 1, 44100);
        var looped = AudioDevice.Play(quiet, loop: true);
        var once = AudioDevice.Play(quiet);
        var control = AudioDevice.Play(quiet); // the same clip left alone: once it has ended, a single pass is over
        // This has to reach the device while the 0.1 s pass is still running; later the voice
        // would already be over.
        once.Loop = true;
        Assert.True(SpinUntil(() => !control.IsPlaying, 3.0), "a 0.1 s sound still playing after 3 s");
        Assert.True(looped.IsPlaying);
        Assert.True(once.IsPlaying);
        looped.Loop = false;
        once.Loop = false;
        Assert.True(SpinUntil(() => !looped.IsPlaying && !once.IsPlaying, 3.0));
    }

    [Fact]
    public void Ended_sounds_give_their_channels_back()
    {
        // The device has a few hundred channels; far more sounds than that play one after another.
        var blip = new AudioClip("blip", new short[64], 1, 44100);
        for (int i = 0; i < 1000; i++)
            AudioDevice.Play(blip).Stop();
        // No Update ran during the thousand plays, so Stop itself must have freed the channels for
        // this voice to start.
        var last = AudioDevice.Play(blip, loop: true);
        Assert.True(last.IsPlaying);
        Assert.Empty(warnings);
        AudioDevice.StopAll();
        Assert.False(last.IsPlaying);
        Assert.Equal(0, AudioDevice.ActiveDeviceVoices);
    }

    /// <summary>
    /// Polls until the condition holds or the time is up, calling AudioDevice.Update before each
    /// look so the device can move its voices on. The last check catches a condition that came true
    /// during the final sleep.
    /// </summary>
    static bool SpinUntil(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            AudioDevice.Update();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }
}

[Collection("Audio")]
public sealed class AudioDeviceOpeningTests
{
    [Fact]
    public void Engine_audio_off_opens_silent_without_a_warning()
    {
        var warnings = new List<string>();
        var savedWarn = AudioDevice.Warn;
        var saved = Environment.GetEnvironmentVariable("ENGINE_AUDIO");
        try
        {
            AudioDevice.Warn = warnings.Add;
            // Must be set before Reset, which looks at the variable when it is given null.
            Environment.SetEnvironmentVariable("ENGINE_AUDIO", "OFF");
            AudioDevice.Reset(silent: null);
            Assert.True(AudioDevice.IsSilent);
            // A silent device still keeps time for its voices, so game code waiting for a sound
            // works the same.
            Assert.True(AudioDevice.Play(AudioFiles.Tone(0.5)).IsPlaying);
            Assert.Empty(warnings);
        }
        finally
        {
            // Restored before Reset, or the device would be opened with OFF again. A null value
            // removes the variable, which is right if it was unset.
            Environment.SetEnvironmentVariable("ENGINE_AUDIO", saved);
            AudioDevice.Reset(silent: null);
            AudioDevice.Warn = savedWarn;
        }
    }
}
