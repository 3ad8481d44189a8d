/*
 * Drives AudioManager and the kit's SoundMaster through a running app and checks which audio
 * sources play, on which clip and in what order sources are reused. A request passes the setting
 * check, claims an effect source, loads its clip into AudioUtil's static cache or finds it there,
 * and then plays. A first request therefore needs Until to wait for the load, while one for a
 * cached clip can be checked at once. Tests that compare sources first load their clips, then let
 * the sounds end or stop them, so that they start with idle sources.
 */
using System.Text.Json;
using Client;
using Engine;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// The background track and the effects, gated by the "music" and "sound" settings, played from the packaged
/// sound files. Sound is silent here, but every voice keeps time on the engine clock.
/// </summary>
[Trait("Area", "Core")]
public class AudioTests : ServiceTest
{
    public AudioTests(LocalServiceFixture fixture) : base(fixture) { }

    public override Task InitializeAsync()
    {
        // The clip cache lives for the run of the process; each test starts with nothing loaded.
        AudioUtil.audioClipCache.Clear();
        return _svc.Reset();
    }

    public override Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Reads the static field on each use and throws when it is null, so a test that asks for sound
    /// before the app has started fails with a clear message.
    /// </summary>
    private static AudioManager Audio => AudioManager._instance ?? throw new InvalidOperationException("no audio manager");

    /// <summary>
    /// A snapshot taken at the moment of the call: the list does not follow sources that start or
    /// stop later, so tests read it again after each step.
    /// </summary>
    private static List<AudioSource> PlayingEffects => Audio.effectAudioSources.Where(s => s.isPlaying).ToList();

    /// <summary>
    /// Returns an action instead of writing at once, so TestApp can apply the settings as part of
    /// starting the app. The music test depends on this, since the manager acts on the setting when
    /// it starts.
    /// </summary>
    private static Action Switches(string music, string sound) => () =>
    {
        DeviceStore.SetString("music", music);
        DeviceStore.SetString("sound", sound);
    };

    /// <summary>
    /// The full path doubles as the key in audioClipCache, so it has to match the string the
    /// manager loads from.
    /// </summary>
    private static string AudioPath(string file) => Path.Combine(Application.streamingAssetsPath, "Audio/" + file);


    /// <summary>Plays the button click once and waits until the clip is loaded and cached.</summary>
    private static async Task WarmClick(TestApp app)
    {
        // Needs the "sound" setting to be "on"; otherwise nothing is loaded and the wait below
        // cannot succeed. The click may still be playing on return, so callers that need idle
        // sources first wait out its length or call StopEffect.
        Audio.ButtonClick();
        await app.Until(() => AudioUtil.audioClipCache.ContainsKey(AudioPath("button-click.wav")), "the click clip to load");
        app.Step();
    }

    [Fact]
    public async Task A_fresh_install_writes_both_switches_off_and_stays_silent()
    {
        await using var app = await TestApp.StartAtLogin(_svc);
        Assert.Equal("off", DeviceStore.GetString("music"));
        Assert.Equal("off", DeviceStore.GetString("sound"));
        // Reads the settings file itself, to show that the defaults were saved and not merely
        // assumed when the key is missing.
        using (var saved = JsonDocument.Parse(File.ReadAllText(DeviceStore.FilePath)))
        {
            Assert.Equal("off", saved.RootElement.GetProperty("music").GetString());
            Assert.Equal("off", saved.RootElement.GetProperty("sound").GetString());
        }

        app.Click("login");
        app.StepSeconds(0.5);
        Assert.False(Audio.bgAudioSource!.isPlaying);
        Assert.Empty(PlayingEffects);
        // With sound off the press does not even load the file, which the empty cache shows after
        // half a second of frames.
        Assert.Empty(AudioUtil.audioClipCache);
    }

    [Fact]
    public async Task Music_on_starts_the_looping_background_track_when_the_manager_starts()
    {
        await using var app = TestApp.Start(_svc, Switches("on", "off"));
        // The source is fetched once, before the scene changes, so the last check proves that this
        // same source played on and was not replaced by a new one.
        var bg = Audio.bgAudioSource!;
        await app.Until(() => bg.isPlaying, "the background track");
        Assert.Equal("background", bg.clip!.Name);
        Assert.True(bg.loop);

        // It loops: well past the track's length it still plays, across the scene change.
        app.StepSeconds(bg.clip.Length + 0.5);
        await app.Until(() => app.SceneName == "LoginRegister", "the account scene");
        Assert.True(bg.isPlaying);

        Audio.StopBackgroundAudio();
        Assert.False(bg.isPlaying);
    }

    [Theory]
    [InlineData("On")]
    [InlineData("")]
    [InlineData("yes")]
    [InlineData("off")]
    [InlineData("on ")]
    public async Task Only_the_exact_value_on_enables_music_and_sound(string value)
    {
        // Both settings get the same odd value. Matching is exact: "On" fails on case and "on " on
        // its trailing space.
        await using var app = await TestApp.StartAtLogin(_svc, Switches(value, value));
        // Asks for the track outright, so that silence means the request was refused and not that
        // nobody made one.
        Audio.PlayBackgroundAudio();
        app.Click("login");
        Audio.PlayWinSound();
        app.StepSeconds(0.3);
        Assert.False(Audio.bgAudioSource!.isPlaying);
        Assert.Empty(PlayingEffects);
        // A refused request is not recorded among the started effects either.
        Assert.Empty(Audio.m_allSoundPlayAudioSource);
    }

    [Fact]
    public async Task Quick_presses_play_on_sources_of_their_own_and_an_idle_source_is_reused()
    {
        await using var app = await TestApp.StartAtLogin(_svc, Switches("off", "on"));
        await WarmClick(app);
        var clip = AudioUtil.audioClipCache[AudioPath("button-click.wav")];
        // Waits out the warming click, with 0.1 s to spare, so that the counts below start from
        // zero.
        app.StepSeconds(clip.Length + 0.1);
        Assert.Empty(PlayingEffects);

        // A cached clip plays in the frame of the press.
        Audio.ButtonClick();
        Assert.Single(PlayingEffects);
        app.Click("login"); // the button's own click sound, attached once
        var two = PlayingEffects;
        // Exactly two: the direct call and the button's own click. A click handler attached twice
        // would make three.
        Assert.Equal(2, two.Count);
        Assert.All(two, s => Assert.Equal("button-click", s.clip!.Name));

        app.StepSeconds(clip.Length + 0.1);
        Assert.Empty(PlayingEffects);
        int sources = Audio.effectAudioSources.Count;
        Audio.ButtonClick();
        // The first idle source in the list is taken, and the unchanged count below shows that no
        // new one was made.
        Assert.Same(Audio.effectAudioSources[0], Assert.Single(PlayingEffects));
        Assert.Equal(sources, Audio.effectAudioSources.Count);
    }

    [Fact]
    public async Task Quick_presses_of_a_sound_still_loading_each_get_a_source()
    {
        await using var app = await TestApp.StartAtLogin(_svc, Switches("off", "on"));
        // Makes sure that the clip is not cached, so both presses have to wait for the load.
        // Removing a missing key does nothing.
        AudioUtil.audioClipCache.Remove(AudioPath("coin-drop-sound.mp3"));
        Audio.PlayCoinDrop();
        Audio.PlayCoinDrop();
        // While the clip loads, the first source is claimed but not yet playing. If the second
        // press judged by isPlaying alone it would take the same source, and just one sound would
        // be heard.
        await app.Until(() => PlayingEffects.Count == 2, "both coin sounds playing");
        Assert.Equal(2, PlayingEffects.Distinct().Count());
    }

    [Fact]
    public async Task When_every_effect_source_is_busy_the_effect_playing_longest_gives_way()
    {
        await using var app = await TestApp.StartAtLogin(_svc, Switches("off", "on"));
        await WarmClick(app);
        Audio.PlayWinSound();
        await app.Until(() => AudioUtil.audioClipCache.ContainsKey(AudioPath("win.mp3")), "the win clip to load");
        // Silences whatever the warming started, so that the filling below begins with idle
        // sources and two cached clips.
        Audio.StopEffect();
        var click = AudioUtil.audioClipCache[AudioPath("button-click.wav")];
        var win = AudioUtil.audioClipCache[AudioPath("win.mp3")];
        // The long effects must still be playing after the click has ended, or the later steps
        // would find idle sources and nothing would have to give way.
        Assert.True(win.Length > click.Length + 0.5, "the test needs a long and a short clip");

        // Fill every source in one frame: a short click first, then long effects.
        Audio.ButtonClick();
        var clickSource = Assert.Single(PlayingEffects);
        var order = new List<AudioSource> { clickSource };
        // Starts at 1 because the click already holds the first place. Afterwards order[0] is the
        // click and the rest are the win sounds in the order they were asked for.
        for (int i = 1; i < AudioManager.MaxEffectSources; i++)
        {
            Audio.PlayWinSound();
            // Finds the source that has just joined. Single also fails if a win sound took over a
            // source already in use, since no new one would then appear.
            order.Add(PlayingEffects.Single(s => !order.Contains(s)));
        }
        Assert.Equal(AudioManager.MaxEffectSources, Audio.effectAudioSources.Count);

        // The click ends and its source is reused, so it now holds the newest effect.
        app.StepSeconds(click.Length + 0.05);
        Assert.False(clickSource.isPlaying);
        Audio.PlayWinSound();
        Assert.True(clickSource.isPlaying);
        Assert.Equal(AudioManager.MaxEffectSources, PlayingEffects.Count);

        // With all busy, the next effect takes the source of the first long effect.
        app.Step();
        // The long effects began in the same frame, so their start times are equal and do not tell
        // them apart. That order[1] gives way first and order[2] next shows that the order of the
        // requests decides. Once order[1] has the new click it counts as recent and is left alone.
        Audio.ButtonClick();
        Assert.Equal(AudioManager.MaxEffectSources, Audio.effectAudioSources.Count);
        Assert.Equal("button-click", order[1].clip!.Name);
        Assert.True(order[1].isPlaying);
        Assert.Equal("win", clickSource.clip!.Name);
        Assert.True(clickSource.isPlaying, "the newest effect was cut off");

        // And the one after that takes the next oldest.
        Audio.ButtonClick();
        Assert.Equal("button-click", order[2].clip!.Name);
        Assert.Equal(AudioManager.MaxEffectSources, PlayingEffects.Count);
    }

    [Fact]
    public async Task However_many_effects_are_asked_for_at_once_there_are_never_more_than_eight_effect_sources()
    {
        await using var app = await TestApp.StartAtLogin(_svc, Switches("off", "on"));
        var audio = AudioManager.instance!;
        // The public property and the static field must give the same manager.
        Assert.Same(AudioManager._instance, audio);
        await WarmClick(app);

        // Clips not loaded yet keep their sources busy all along; cached clicks pile on top.
        for (int i = 0; i < 30; i++)
        {
            audio.PlayCoinDrop();
            audio.ButtonClick();
            audio.PlayCardFlipSound();
            // Ninety requests are spread over three frames, with a Step after rounds 10, 20 and
            // 30, so the limit is tested both within a frame and across frames.
            if (i % 10 == 9) app.Step();
        }
        Assert.Equal(AudioManager.MaxEffectSources, audio.effectAudioSources.Count);
        // Counts the components on the object itself, so a source that was added but left out of
        // the manager's list would show up here.
        Assert.Equal(AudioManager.MaxEffectSources, audio.GetComponents<AudioSource>().Length);

        await app.Until(() => AudioUtil.audioClipCache.ContainsKey(AudioPath("coin-drop-sound.mp3"))
                              && AudioUtil.audioClipCache.ContainsKey(AudioPath("card-flip.mp3")), "the clips to load");
        app.Step(2);
        // One more request with a clip that is not loaded yet, made after the rush, must also
        // reuse a source instead of adding one.
        audio.PlayWinSound();
        Assert.Equal(AudioManager.MaxEffectSources, audio.effectAudioSources.Count);
        Assert.Equal(AudioManager.MaxEffectSources, audio.GetComponents<AudioSource>().Length);
        Assert.Equal(audio.m_allSoundPlayAudioSource.Count, audio.m_allSoundPlayAudioSource.Distinct().Count());
        // The first argument is the larger set: each source recorded as started must be one of the
        // effect sources. The line above shows that a source reused many times is recorded once.
        Assert.Subset(audio.effectAudioSources.ToHashSet(), audio.m_allSoundPlayAudioSource.ToHashSet());
    }

    [Fact]
    public async Task Stopping_effects_stops_what_plays_and_is_harmless_with_nothing_started()
    {
        await using var app = await TestApp.StartAtLogin(_svc, Switches("off", "on"));
        Audio.StopEffect();
        Assert.Empty(Audio.m_allSoundPlayAudioSource);

        Audio.PlayWinSound();
        await app.Until(() => PlayingEffects.Count == 1, "the win sound");
        // The setting goes off before the stop, which shows that StopEffect works whatever the
        // setting says; otherwise a playing sound could not be silenced after the switch.
        DeviceStore.SetString("sound", "");
        Audio.StopEffect();
        Assert.Empty(PlayingEffects);
        Assert.Empty(Audio.m_allSoundPlayAudioSource);

        Audio.PlayWinSound();
        app.Click("login");
        // The win clip is cached by now and would play in the same frame, so checking without a
        // Step is enough for it.
        Assert.Empty(PlayingEffects);
    }

    [Fact]
    public async Task A_switch_turned_off_while_the_clip_loads_keeps_the_sound_from_starting()
    {
        // Start returns while the splash is up, early enough to catch the background track still
        // loading, as the check below confirms.
        await using var app = TestApp.Start(_svc, Switches("on", "on"));
        // The background track is loading now; the player turns music off before it is ready.
        Assert.False(AudioUtil.audioClipCache.ContainsKey(AudioPath("background.mp3")));
        DeviceStore.SetString("music", "");
        Audio.StopBackgroundAudio();

        // The click is asked for while sound is on, so its load begins; the switch goes off before
        // the clip is ready.
        Audio.ButtonClick();
        DeviceStore.SetString("sound", "");
        Audio.StopEffect();

        // Turning a switch off does not cancel the load: both clips still reach the cache. The
        // setting therefore has to be checked again, or the request dropped, when a clip arrives,
        // and the two Steps after this give a late start time to show.
        await app.Until(() => AudioUtil.audioClipCache.ContainsKey(AudioPath("background.mp3"))
                              && AudioUtil.audioClipCache.ContainsKey(AudioPath("button-click.wav")), "both clips to load");
        app.Step(2);
        Assert.False(Audio.bgAudioSource!.isPlaying);
        Assert.Empty(PlayingEffects);

        // Turned on again, the cached track plays at once.
        DeviceStore.SetString("music", "on");
        Audio.PlayBackgroundAudio();
        Assert.True(Audio.bgAudioSource.isPlaying);
    }

    [Fact]
    public async Task A_missing_sound_file_logs_its_path_plays_nothing_and_is_tried_again_next_time()
    {
        await using var app = await TestApp.StartAtLogin(_svc, Switches("off", "on"));
        Audio.button_click_source = "no-such-click.wav";
        var path = AudioPath("no-such-click.wav");
        var prefix = "Error loading audio file:" + path + " ERROR : ";
        // Counts log entries that begin with the path and have some text after "ERROR : ", so an
        // empty reason would not pass.
        int Errors() => app.Log.Count(l => l.type == LogType.Error && l.text.StartsWith(prefix, StringComparison.Ordinal) && l.text.Length > prefix.Length);

        app.Click("login");
        await app.Until(() => Errors() == 1, "the load error");
        Assert.Empty(PlayingEffects);
        // A failed load leaves no cache entry, and that is why the second press tries the file
        // again and logs a second error.
        Assert.False(AudioUtil.audioClipCache.ContainsKey(path));

        app.Click("login");
        await app.Until(() => Errors() == 2, "the second attempt's error");

        // The error reaches the diagnostics reports.
        var recorder = GameplayDebugRecorder.Instance!;
        // Reports are posted in the background, so the test waits until the recorder is idle
        // before asking the service for them.
        await app.Until(() => recorder.UploadsIdle, "the reports to be posted");
        var reports = (await _svc.Reports()).EnumerateArray().Select(r => r.GetProperty("raw").GetString() ?? "").ToList();
        Assert.Contains(reports, r => r.Contains("no-such-click.wav"));
    }

    [Fact]
    public async Task The_kits_sound_manager_routes_its_clicks_to_the_app_and_obeys_the_sound_setting()
    {
        await using var app = await TestApp.StartAtLogin(_svc, Switches("off", "on"));
        await WarmClick(app);
        var click = AudioUtil.audioClipCache[AudioPath("button-click.wav")];
        app.StepSeconds(click.Length + 0.1);
        var kit = Runtime.Build(() => new GameObject("SoundMaster").AddComponent<SoundMaster>());
        app.Step();

        int callbacks = 0;
        kit.SoundPlayOpenWindow(0.5f, () => callbacks++);
        // The click plays on one of the app's own effect sources, and before any Step, so the 0.5
        // passed in does not hold it back.
        var played = Assert.Single(PlayingEffects);
        Assert.Equal("button-click", played.clip!.Name);
        app.StepSeconds(1.0);
        // The callback handed to the open-window call has still not run a second later. The
        // counter therefore starts from zero for the PlayClip check that follows.
        Assert.Equal(0, callbacks);

        // Its own clips play on a temporary source that goes away, then the callback runs.
        kit.PlayClip(0.1f, click, () => callbacks++);
        await app.Until(() => callbacks == 1, "the kit clip's callback");
        // By the time the callback runs, the temporary source has already left the list.
        Assert.Empty(kit.tempAudioSources);

        DeviceStore.SetString("sound", "off");
        kit.PlayClip(0f, click, () => callbacks++);
        kit.SoundPlayClick(0f, null);
        app.StepSeconds(0.5);
        // With sound off, PlayClip drops the request along with its callback: the counter stays at
        // 1. Code that waits for the callback would wait in vain while sound is off.
        Assert.Equal(1, callbacks);
        Assert.Empty(PlayingEffects);
    }
}
