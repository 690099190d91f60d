namespace PastryMatch;

/// <summary>Every sound of the game, synthesised the first time it is asked for.</summary>
public static class Sounds
{
    private static readonly Dictionary<string, AudioClip> Cache = new();

    public static AudioClip Pop => Tone("pop", 660, 0.08f);
    public static AudioClip Swap => Tone("swap", 440, 0.06f);
    public static AudioClip SwapBack => Tone("swapback", 300, 0.08f);
    public static AudioClip Bomb => Tone("bomb", 110, 0.3f);
    public static AudioClip Button => Tone("button", 880, 0.04f);

    /// <summary>The clearing sound for the n-th link of a chain (rising pitch).</summary>
    public static AudioClip Clear(int link) => Tone("clear" + Math.Clamp(link, 1, 8), 520 * MathF.Pow(1.12f, Math.Clamp(link, 1, 8) - 1), 0.12f);

    private static AudioClip Tone(string name, float hz, float seconds)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            int rate = 44100, n = (int)(rate * seconds);
            var s = new float[n];
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float env = MathF.Exp(-t * 30f / seconds * 0.2f) * Math.Min(1f, i / 200f);
                s[i] = MathF.Sin(2 * MathF.PI * hz * t) * env * 0.4f;
            }
            c = new AudioClip(name, s, rate);
            Cache[name] = c;
            return c;
        }
    }
}
