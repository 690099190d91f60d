namespace PastryMatch.Engine;

/// <summary>
/// A sound: mono samples in -1..1 at a sample rate, made by the game's synthesiser. A clip made from
/// a synthesiser makes its samples only when they are first needed (a silent run never does), or
/// ahead on a worker thread when the host asks with <see cref="Prepare"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, bool isMusic = false)
        : this(name, () => samples, sampleRate, isMusic) { _ = _samples.Value; }

    public AudioClip(string name, Func<float[]> synthesise, int sampleRate = 44100, bool isMusic = false)
    {
        this.name = name;
        _samples = new Lazy<float[]>(synthesise, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
        IsMusic = isMusic;
    }

    public string name { get; }
    /// <summary>The samples, synthesised now if they were not yet (once, whichever thread asks first).</summary>
    public float[] Samples => _samples.Value;
    public bool IsReady => _samples.IsValueCreated;
    public int SampleRate { get; }
    public bool IsMusic { get; }
    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Starts making the samples on a worker thread; the returned task ends when they are ready.</summary>
    public Task Prepare() => IsReady ? Task.CompletedTask : Task.Run(() => _ = _samples.Value);

    /// <summary>Set by the host when it uploads the sound.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>Where sounds go: the speakers in the window, nowhere (but counted) headless.</summary>
public interface IAudioBackend
{
    /// <summary>False when nothing is heard: clips need no samples then.</summary>
    bool Audible => true;
    float MusicVolume { get; set; }
    float EffectsVolume { get; set; }
    void Play(AudioClip clip, float volume, bool loop);
    void Stop(AudioClip clip);
    bool IsPlaying(AudioClip clip);
}

/// <summary>No device: silence, with a record of what would have played.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly object _gate = new();
    public bool Audible => false;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    // Room for the whole record when it is first kept: a play in a benchmark should not weigh the
    // record growing, and a host that keeps none (the lab) makes none.
    public List<string> Played => _played ??= new(1024);
    private List<string>? _played;
    public int KeepPlayed { get; set; } = 1000;

    public void Play(AudioClip clip, float volume, bool loop)
    {
        if (KeepPlayed <= 0) return;
        lock (_gate)
        {
            if (Played.Count >= KeepPlayed) Played.RemoveRange(0, KeepPlayed / 2);
            Played.Add(clip.name);
        }
    }

    public void Stop(AudioClip clip) { }
    public bool IsPlaying(AudioClip clip) => false;
}

/// <summary>Plays a clip on request.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (clip != null) Runtime.Audio.Play(clip, volume, loop);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot != null) Runtime.Audio.Play(oneShot, volume * volumeScale, false);
    }

    public void Stop()
    {
        if (clip != null) Runtime.Audio.Stop(clip);
    }

    public bool isPlaying => clip != null && Runtime.Audio.IsPlaying(clip);

    protected internal override void OnDestroy()
    {
        if (loop) Stop();
    }
}
