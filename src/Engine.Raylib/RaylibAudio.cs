using PastryMatch.Engine;
using Raylib_cs;

namespace PastryMatch.Desktop;

/// <summary>
/// Plays the game's synthesised clips through Raylib. Built only when an audio device opened. A clip
/// whose samples are still being made is never waited for: it starts once they are ready (an effect
/// that would come too late is dropped), so a frame never stalls on the synthesiser.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private const int VoicesPerClip = 4;

    /// <summary>An effect still waiting for its samples after this many frames is not played at all.</summary>
    private const int EffectPatienceFrames = 12;

    private readonly record struct Request(AudioClip Clip, float Volume, bool Loop, int Frame);

    private readonly List<Request> _pending = new();
    private int _frame;

    private sealed class Voices
    {
        public Sound Source;
        public readonly List<Sound> Aliases = new();
        public int Next;
        public bool Loop;
        public float Volume;
        public bool WantPlaying;
    }

    private readonly Dictionary<AudioClip, Voices> _voices = new();

    public float MusicVolume { get; set; } = 0.6f;
    public float EffectsVolume { get; set; } = 1f;

    private Voices For(AudioClip clip)
    {
        if (_voices.TryGetValue(clip, out var v)) return v;
        int n = clip.Samples.Length;
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1 };
        short* data = (short*)Raylib.MemAlloc((uint)(n * 2));
        for (int i = 0; i < n; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        wave.Data = data;
        v = new Voices { Source = Raylib.LoadSoundFromWave(wave) };
        Raylib.UnloadWave(wave);
        v.Aliases.Add(v.Source);
        if (!clip.IsMusic)
            for (int i = 1; i < VoicesPerClip; i++) v.Aliases.Add(Raylib.LoadSoundAlias(v.Source));
        _voices[clip] = v;
        return v;
    }

    public void Play(AudioClip clip, float volume, bool loop)
    {
        if (!clip.IsReady && !_voices.ContainsKey(clip))
        {
            _ = clip.Prepare();
            _pending.RemoveAll(r => r.Clip == clip && r.Loop);
            _pending.Add(new Request(clip, volume, loop, _frame));
            return;
        }
        PlayNow(clip, volume, loop);
    }

    private void PlayNow(AudioClip clip, float volume, bool loop)
    {
        var v = For(clip);
        var s = v.Aliases[v.Next];
        v.Next = (v.Next + 1) % v.Aliases.Count;
        v.Loop = loop;
        v.Volume = volume;
        v.WantPlaying = true;
        Raylib.SetSoundVolume(s, volume * (clip.IsMusic ? MusicVolume : EffectsVolume));
        Raylib.PlaySound(s);
    }

    public void Stop(AudioClip clip)
    {
        _pending.RemoveAll(r => r.Clip == clip);
        if (!_voices.TryGetValue(clip, out var v)) return;
        v.WantPlaying = false;
        foreach (var s in v.Aliases) Raylib.StopSound(s);
    }

    public bool IsPlaying(AudioClip clip)
        => _pending.Exists(r => r.Clip == clip) || (_voices.TryGetValue(clip, out var v) && v.Aliases.Exists(s => Raylib.IsSoundPlaying(s)));

    /// <summary>Start clips whose samples became ready, restart looping clips that ran out, and follow volume changes.</summary>
    public void Tick()
    {
        _frame++;
        for (int i = 0; i < _pending.Count; i++)
        {
            var r = _pending[i];
            bool late = !r.Loop && !r.Clip.IsMusic && _frame - r.Frame > EffectPatienceFrames;
            if (!late && !r.Clip.IsReady) continue;
            _pending.RemoveAt(i--);
            if (!late) PlayNow(r.Clip, r.Volume, r.Loop);
        }
        foreach (var (clip, v) in _voices)
        {
            if (!v.Loop || !v.WantPlaying) continue;
            var s = v.Source;
            Raylib.SetSoundVolume(s, v.Volume * (clip.IsMusic ? MusicVolume : EffectsVolume));
            if (!Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            for (int i = 1; i < v.Aliases.Count; i++) Raylib.UnloadSoundAlias(v.Aliases[i]);
            Raylib.UnloadSound(v.Source);
        }
        _voices.Clear();
    }
}
