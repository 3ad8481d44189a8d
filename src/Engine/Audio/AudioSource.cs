namespace Engine;

/// <summary>
/// Plays a clip from a scene object. Playing again restarts the clip; several sources can
/// play at once. Disabling or destroying the source stops it; a source with
/// <see cref="playOnAwake"/> starts its clip whenever it is enabled.
/// </summary>
public sealed class AudioSource : Component
{
    [SerializeField] private AudioClip? _clip;
    private AudioVoice? _voice;
    [SerializeField] private bool _loop;
    [SerializeField] private float _volume = 1f;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();   // a playing source stops when its clip is swapped
            _clip = value;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    public bool playOnAwake { get; set; } = true;

    public bool isPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Starts the clip from the beginning (stopping the current play). Nothing happens without a clip.</summary>
    public void Play()
    {
        Stop();
        if (_clip == null) return;
        AudioFrameSystem.EnsureRegistered();
        _voice = AudioDevice.Play(_clip, _loop, _volume);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    public override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}

/// <summary>Once a frame, lets the audio device finish loop changes and reclaim channels of ended sounds.</summary>
internal sealed class AudioFrameSystem : IFrameSystem
{
    public static void EnsureRegistered()
    {
        if (Runtime.GetSystem<AudioFrameSystem>() == null)
            Runtime.AddSystem(FramePhase.EndOfFrame, 0, new AudioFrameSystem());
    }

    public void Tick() => AudioDevice.Update();

    public void Reset() => AudioDevice.StopAll();
}
