using System.Collections;
using Engine;

namespace Client;

/// <summary>
/// The persistent player of the background track and the effect sounds. "music" gates the track and "sound"
/// the effects; only the exact value "on" enables.
/// </summary>
public class AudioManager : Component
{
    private static AudioManager? _kept;
    public static AudioManager? _instance => _kept;
    /// <summary>The same live manager, under the name the table and wallet screens use.</summary>
    public static AudioManager? instance => _kept;

    /// <summary>Effects play on at most this many sources; when all are busy the oldest effect gives way.</summary>
    public const int MaxEffectSources = 8;

    public AudioSource? bgAudioSource;
    public List<AudioSource> effectAudioSources = new();
    public string button_click_source = "button-click.wav";
    public string win_source = "win.mp3";
    public string lose_source = "lost.mp3";
    public string card_flip_source = "card-flip.mp3";
    public string coin_drop_source = "coin-drop-sound.mp3";
    public string audioFolderPath = "Audio";
    public List<AudioSource> m_allSoundPlayAudioSource = new();

    // When each effect source was last handed an effect, to find the one playing longest.
    private readonly Dictionary<AudioSource, long> _handedOutAt = new();
    private long _handOuts;

    public override void Awake() => Kept.Claim(ref _kept, this);

    public override void OnEnable()
    {
        if (!DeviceStore.HasKey("music")) { DeviceStore.SetString("music", "off"); DeviceStore.Save(); }
        if (!DeviceStore.HasKey("sound")) { DeviceStore.SetString("sound", "off"); DeviceStore.Save(); }
    }

    public override void Start() => PlayBackgroundAudio();

    public override void OnDestroy() => Kept.Release(ref _kept, this);

    private static bool MusicOn => Configuration.GetMusic() == "on";
    private static bool SoundOn => Configuration.GetSound() == "on";

    public void PlayBackgroundAudio()
    {
        if (!MusicOn || bgAudioSource == null) return;
        StartCoroutine(AudioUtil.LoadAndPlayAudio(audioFolderPath + "/background.mp3", bgAudioSource, true, true, () => MusicOn));
    }

    public void StopBackgroundAudio()
    {
        if (bgAudioSource != null) AudioUtil.StopAudio(bgAudioSource);
    }

    public void StopEffect()
    {
        foreach (var s in m_allSoundPlayAudioSource)
            if (s.IsAlive()) s.Stop();
        m_allSoundPlayAudioSource.Clear();
    }

    public void ButtonClick() => PlayEffect(button_click_source);
    public void PlayCardFlipSound() => PlayEffect(card_flip_source);
    public void PlayWinSound() => PlayEffect(win_source);
    public void PlayLoseSound() => PlayEffect(lose_source);
    public void PlayCoinDrop() => PlayEffect(coin_drop_source);

    public void PlayEffect(string fileName)
    {
        if (!SoundOn) return;
        var source = GetAvailableAudioSource();
        StartCoroutine(PlayOn(source, audioFolderPath + "/" + fileName));
        if (!m_allSoundPlayAudioSource.Contains(source)) m_allSoundPlayAudioSource.Add(source);
    }

    // Sources waiting for their clip to load count as busy, so quick presses of a sound not loaded yet
    // still get a source each.
    private readonly HashSet<AudioSource> _loading = new();

    private IEnumerator PlayOn(AudioSource source, string file)
    {
        _loading.Add(source);
        try { yield return AudioUtil.LoadAndPlayAudio(file, source, false, true, () => SoundOn); }
        finally { _loading.Remove(source); }
    }

    /// <summary>An idle effect source; a new one while fewer than the cap exist; else the one busy longest, stopped.</summary>
    public AudioSource GetAvailableAudioSource()
    {
        effectAudioSources.RemoveAll(s => !s.IsAlive());
        return HandOut(PickSource());
    }

    private AudioSource PickSource()
    {
        foreach (var s in effectAudioSources)
            if (!s.isPlaying && !_loading.Contains(s)) return s;
        if (effectAudioSources.Count < MaxEffectSources)
        {
            var added = gameObject.AddComponent<AudioSource>();
            added.playOnAwake = false;
            effectAudioSources.Add(added);
            return added;
        }
        var victim = effectAudioSources.MinBy(s => _handedOutAt.GetValueOrDefault(s))!;
        victim.Stop();
        return victim;
    }

    private AudioSource HandOut(AudioSource source)
    {
        _handedOutAt[source] = ++_handOuts;
        return source;
    }
}

/// <summary>Loads sound files from the packaged assets into clips (cached for the run) and starts or stops sources.</summary>
public static class AudioUtil
{
    public static readonly Dictionary<string, AudioClip> audioClipCache = new();

    /// <summary>
    /// Puts the file's clip on the source and plays it. A cached clip plays in the same frame; otherwise the file
    /// is decoded off the main thread first. <paramref name="stillWanted"/> is asked again once loading is done,
    /// so a switch turned off meanwhile keeps the sound from starting.
    /// </summary>
    public static IEnumerator LoadAndPlayAudio(string fileName, AudioSource audioSource, bool loop, bool playSound, Func<bool>? stillWanted = null)
    {
        var path = Path.Combine(Application.streamingAssetsPath, fileName);
        if (audioClipCache.TryGetValue(path, out var cached))
        {
            Apply(audioSource, cached, loop, playSound);
            yield break;
        }
        var load = Task.Run(() => AudioDecoder.Load(path));
        yield return load;
        if (load.IsFaulted || load.IsCanceled)
        {
            var error = load.Exception?.GetBaseException().Message ?? "cancelled";
            Debug.LogError("Error loading audio file:" + path + " ERROR : " + error);
            yield break;
        }
        audioClipCache[path] = load.Result;
        if (!audioSource.IsAlive()) yield break;
        if (stillWanted != null && !stillWanted()) yield break;
        Apply(audioSource, load.Result, loop, playSound);
    }

    private static void Apply(AudioSource source, AudioClip clip, bool loop, bool play)
    {
        source.clip = clip;
        source.loop = loop;
        if (play) StartAudio(source);
    }

    public static void StartAudio(AudioSource audioSource)
    {
        if (!audioSource.isPlaying) audioSource.Play();
    }

    public static void StopAudio(AudioSource audioSource)
    {
        if (audioSource.isPlaying) audioSource.Stop();
    }
}

/// <summary>
/// The UI kit's sound manager, joined to the app's scheme: its click and window sounds play the app's click
/// effect, and its own switches and volumes change nothing; only the app's "sound" and "music" settings count.
/// </summary>
public class SoundMaster : Component
{
    public static SoundMaster? Instance { get; private set; }

    public AudioClip? music;
    public uint audioSourcesMaxCount = 10;
    public AudioSource? musicSource;
    public AudioClip? currentMusic;
    public List<AudioSource> tempAudioSources = new();
    public bool SoundOn = true;
    public bool MusicOn = true;
    public float Volume = 1f;
    public float VolumeMusic = 1f;
    public float musicVolumeMult = 0.1f;
    public bool useMusicVolumeControl;

    public override void Awake()
    {
        if (Instance.IsAlive() && Instance != this) { Destroy(gameObject); return; }
        Instance = this;
    }

    public override void Start()
    {
        SoundOn = MusicOn = true;
        Volume = VolumeMusic = 1f;
        var go = new GameObject("music");
        go.transform.SetParent(transform, false);
        musicSource = go.AddComponent<AudioSource>();
        musicSource.playOnAwake = false;
        musicSource.loop = true;
        currentMusic = music;
        ApplyVolume();
        PlayCurrentMusic();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static void Click() => AudioManager._instance?.ButtonClick();

    public void SoundPlayClick(float playDelay, Action? callBack) => Click();
    public void SoundPlayOpenWindow(float playDelay, Action? callBack) => Click();
    public void SoundPlayCloseWindow(float playDelay, Action? callBack) => Click();
    public void PlayClip(float delay, AudioClip? clip) => Click();

    public void PlayClip(float delay, bool loop, AudioClip? clip) => PlayTemp(delay, clip, 1f, null);
    public void PlayClip(float delay, AudioClip? clip, Action? completeCallBack) => PlayTemp(delay, clip, 1f, completeCallBack);
    public void PlayClip(float delay, AudioClip? clip, System.Numerics.Vector3 position, Action? completeCallBack) => PlayTemp(delay, clip, 1f, completeCallBack);
    public void SoundPlayClipAtPos(float playDelay, AudioClip? clip, System.Numerics.Vector3 position, float volumeMultiplier, Action? callBack) =>
        PlayTemp(playDelay, clip, volumeMultiplier, callBack);

    private void PlayTemp(float delay, AudioClip? clip, float volumeMultiplier, Action? callBack)
    {
        if (Configuration.GetSound() != "on" || !SoundOn || clip == null) return;
        if (tempAudioSources.Count >= audioSourcesMaxCount) return;
        StartCoroutine(TempRoutine(delay, clip, volumeMultiplier, callBack));
    }

    private IEnumerator TempRoutine(float delay, AudioClip clip, float volumeMultiplier, Action? callBack)
    {
        var go = new GameObject("tempAudio");
        go.transform.SetParent(transform, false);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.volume = volumeMultiplier * Volume;
        tempAudioSources.Add(src);
        yield return new WaitForSeconds(delay);
        src.clip = clip;
        src.Play();
        yield return new WaitWhile(() => src.IsAlive() && src.isPlaying);
        tempAudioSources.Remove(src);
        Destroy(go);
        callBack?.Invoke();
    }

    public void PlayCurrentMusic()
    {
        if (Configuration.GetMusic() != "on") { StopMusic(); return; }
        if (musicSource == null || currentMusic == null) return;
        if (!MusicOn) { StopMusic(); return; }
        var target = (useMusicVolumeControl ? VolumeMusic : Volume) * musicVolumeMult;
        if (musicSource.clip != currentMusic || !musicSource.isPlaying)
        {
            musicSource.Stop();
            musicSource.clip = currentMusic;
            musicSource.Play();
        }
        musicSource.volume = target;
    }

    public void SetMusicAndPlay(AudioClip? newMusic)
    {
        currentMusic = newMusic;
        PlayCurrentMusic();
    }

    public void ApplyVolume()
    {
        if (Configuration.GetSound() != "on") return;
        if (musicSource != null) musicSource.volume = (useMusicVolumeControl ? VolumeMusic : Volume) * musicVolumeMult;
        foreach (var s in GetComponentsInChildren<AudioSource>(true))
            if (s != musicSource) s.volume = Volume;
    }

    public void SetSound(bool on) { }
    public void SetMusic(bool on) { }
    public void SetVolume(float volume) { }
    public void SetVolumeMusic(float volume) { }

    public void StopMusic() => musicSource?.Stop();
    public void ForceStopMusic() => musicSource?.Stop();

    public void StopAllClip(bool stopMusic)
    {
        foreach (var s in tempAudioSources) if (s.IsAlive()) s.Stop();
        if (stopMusic) StopMusic();
    }

    public void StopClips(AudioClip? clip)
    {
        foreach (var s in tempAudioSources) if (s.IsAlive() && s.clip == clip) s.Stop();
    }
}

/// <summary>Plays the click effect on every press of the button on the same object.</summary>
public class ButtonClickSound : Component
{
    public Button? b;

    public override void Start()
    {
        b = GetComponent<Button>();
        if (b == null) return;
        b.onClick.RemoveListener(ClickSound);
        b.onClick.AddListener(ClickSound);
    }

    public void ClickSound() => AudioManager._instance?.ButtonClick();
}
