namespace PastryMatch.Engine;

/// <summary>A sound: mono samples in -1..1 at a sample rate, made by the game's synthesiser.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, bool isMusic = false)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
        IsMusic = isMusic;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public bool IsMusic { get; }
    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Set by the host when it uploads the sound.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>Where sounds go: the speakers in the window, nowhere (but counted) headless.</summary>
public interface IAudioBackend
{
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
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    // Room for the whole record up front: a play in a benchmark should not weigh the record growing.
    public List<string> Played { get; } = new(1024);
    public int KeepPlayed { get; set; } = 1000;

    public void Play(AudioClip clip, float volume, bool loop)
    {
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
