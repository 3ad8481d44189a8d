/*
 * Checks how AudioSource turns enabling, disabling, Play, clip changes and destruction into sound
 * on AudioDevice. The device is silent and its clock reads the engine's own time, so sounds run
 * out as Frames steps the Runtime. The constructor and Dispose reset both shared statics around
 * each test.
 */
namespace Engine.Tests.Audio;

[Collection("Audio")]
public sealed class AudioSourceTests : IDisposable
{
    readonly Func<double> savedClock = AudioDevice.Clock;

    public AudioSourceTests()
    {
        Runtime.Reset();
        AudioDevice.Reset(silent: true);
        AudioDevice.Clock = () => Time.realtimeSinceStartupAsDouble;
    }

    public void Dispose()
    {
        Runtime.Reset();
        AudioDevice.Reset(silent: null);
        AudioDevice.Clock = savedClock;
    }

    /// <summary>
    /// Tests stay about a tenth of a second off a clip's end, because repeated steps of 0.1 do not
    /// add up exactly in binary.
    /// </summary>
    static void Frames(int count, double dt = 0.1)
    {
        for (int i = 0; i < count; i++) Runtime.Step(dt);
    }

    /// <summary>
    /// The object is inactive while the source is set up. On an active one, AddComponent would
    /// enable the source before playOnAwake and clip had their values.
    /// </summary>
    static AudioSource SourceOn(GameObject go, AudioClip? clip, bool playOnAwake)
    {
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = playOnAwake;
        source.clip = clip;
        go.SetActive(true);
        return source;
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_disabling_stops()
    {
        var auto = SourceOn(new GameObject("auto"), AudioFiles.Tone(1), playOnAwake: true);
        var manual = SourceOn(new GameObject("manual"), AudioFiles.Tone(1), playOnAwake: false);
        Assert.True(auto.isPlaying);
        Assert.False(manual.isPlaying);

        auto.gameObject.SetActive(false);
        Assert.False(auto.isPlaying);
        auto.gameObject.SetActive(true);   // enabled again: plays again, from the start
        Frames(9);
        Assert.True(auto.isPlaying);
        Frames(2);
        Assert.False(auto.isPlaying);
    }

    [Fact]
    public void Play_restarts_and_the_clip_ends_on_the_frame_clock()
    {
        var source = SourceOn(new GameObject("s"), AudioFiles.Tone(0.5), playOnAwake: false);
        source.Play();
        Frames(3);
        source.Play();   // restart at 0.3 s: plays a full 0.5 s more
        // 0.7 s after the first Play the 0.5 s clip would be over; it still sounds because the
        // restart was only 0.4 s ago.
        Frames(4);
        Assert.True(source.isPlaying);
        Frames(2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Loop_and_volume_reach_a_playing_sound()
    {
        var source = SourceOn(new GameObject("s"), AudioFiles.Tone(0.5), playOnAwake: false);
        source.volume = 2f;
        Assert.Equal(1f, source.volume);
        source.Play();
        // Set after Play, so the change must reach the voice already running; 50 frames then cover
        // ten passes.
        source.loop = true;
        Frames(50);
        Assert.True(source.isPlaying);
        source.loop = false;
        // 0.6 s is longer than one pass, so the sound is over wherever in a pass looping was
        // switched off.
        Frames(6);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Swapping_the_clip_or_destroying_the_source_stops_it()
    {
        var a = AudioFiles.Tone(5, name: "a");
        var swapped = SourceOn(new GameObject("swap"), a, playOnAwake: true);
        swapped.clip = a;                     // the same clip: keeps playing
        Assert.True(swapped.isPlaying);
        swapped.clip = AudioFiles.Tone(5, name: "b");
        // A new clip stops the old sound and does not start by itself, even with playOnAwake set.
        Assert.False(swapped.isPlaying);

        var destroyed = SourceOn(new GameObject("gone"), a, playOnAwake: true);
        EngineObject.Destroy(destroyed.gameObject);
        // Checked without stepping a frame: destruction must silence the source at once, and
        // isPlaying must stay readable afterwards.
        Assert.False(destroyed.isPlaying);
    }

    [Fact]
    public void Without_a_clip_nothing_plays()
    {
        var source = SourceOn(new GameObject("empty"), null, playOnAwake: true);
        source.Play();
        Assert.False(source.isPlaying);
    }
}
