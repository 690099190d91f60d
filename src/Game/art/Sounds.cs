/*
 * Builds the game's sounds in code as float samples. Clip pairs a name with a wave method and
 * hands AudioClip a function that runs the method, then scales the result: effects go through
 * Finish, the music through Normalise alone. Wave methods turn a sample index into seconds, write
 * tones and filtered noise straight into a buffer, and layer bells and plucks over it with AddBell
 * and AddPluck. Each call makes its own buffer, noise source and filters and only reads the shared
 * Scale table, so different clips can be synthesised at the same time.
 */
namespace PastryMatch;

/// <summary>
/// Every sound of the game: plucks, bell chimes and soft noise bursts, each with an envelope that
/// starts and ends at silence so nothing clicks. Each is synthesised the first time it is played
/// through speakers (a silent run never makes one), or ahead on worker threads by <see cref="PrepareAll"/>.
/// </summary>
public static class Sounds
{
    /// <summary>
    /// Wave methods divide by this to get seconds, so pitches and lengths follow a change of rate.
    /// The filter coefficients, the pluck smoothing and its 40-sample ramp work per sample, so
    /// their tone would shift.
    /// </summary>
    public const int Rate = 44100;

    public static AudioClip Pop { get; } = Clip("pop", PopWave);
    public static AudioClip Swap { get; } = Clip("swap", SwapWave);
    public static AudioClip SwapBack { get; } = Clip("swapback", SwapBackWave);
    public static AudioClip Bomb { get; } = Clip("bomb", BombWave);
    public static AudioClip Button { get; } = Clip("button", ButtonWave);
    public static AudioClip ColorBomb { get; } = Clip("colorbomb", ColorBombWave);
    /// <summary>The whole board going up at once.</summary>
    public static AudioClip BigExplosion { get; } = Clip("bigexplosion", BigExplosionWave);
    public static AudioClip Muffin { get; } = Clip("muffin", MuffinWave);
    public static AudioClip Win { get; } = Clip("win", WinWave);
    public static AudioClip Lose { get; } = Clip("lose", LoseWave);
    public static AudioClip Shuffle { get; } = Clip("shuffle", ShuffleWave);
    /// <summary>The runner's sugar star leaving: a bright rising zip.</summary>
    public static AudioClip Shot { get; } = Clip("shot", ShotWave);
    /// <summary>The boss's cannon: a low sour "plop".</summary>
    public static AudioClip EnemyShot { get; } = Clip("enemyshot", EnemyShotWave);
    /// <summary>A star landing on the boss: a thud with a sugary crack.</summary>
    public static AudioClip BossHit { get; } = Clip("bosshit", BossHitWave);
    /// <summary>The runner losing a heart: a short falling buzz.</summary>
    public static AudioClip Hurt { get; } = Clip("hurt", HurtWave);
    /// <summary>The soft background loop: eight bars that run into their own start.</summary>
    public static AudioClip Music { get; } = Clip("music", MusicWave, isMusic: true);

    /// <summary>
    /// One clip per entry of Scale, so the 8 here, the clamp in Clear and the table length must
    /// change together. Scale is initialised after this field, which works because the lambdas read
    /// it only when a wave is made, not while the class is being set up.
    /// </summary>
    private static readonly AudioClip[] Clears = [.. Enumerable.Range(1, 8).Select(n => Clip("clear" + n, () => ClearWave(n)))];

    /// <summary>The clearing sound for the n-th link of a chain: a chime one step up the scale per link.</summary>
    public static AudioClip Clear(int link) => Clears[Math.Clamp(link, 1, 8) - 1];

    /// <summary>Every sound, for the tests and the start-up bench.</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        // PrepareAll walks this list, so a new sound has to be added here to be synthesised ahead
        // of its first use.
        var list = new List<AudioClip> { Pop, Swap, SwapBack, Bomb, Button, ColorBomb, BigExplosion, Muffin, Win, Lose, Shuffle, Shot, EnemyShot, BossHit, Hurt };
        list.AddRange(Clears);
        list.Add(Music);
        return list;
    }

    /// <summary>Synthesises every sound on worker threads, the music first; for a game with speakers.</summary>
    public static void PrepareAll()
    {
        _ = Music.Prepare();
        // Music is also in All(), so it is skipped here, having been asked for already on the line
        // before.
        foreach (var c in All()) if (c != Music) _ = c.Prepare();
    }

    private static AudioClip Clip(string name, Func<float[]> make, bool isMusic = false) => new(name, () =>
    {
        var s = make();
        // Fading the ends of the music would put a dip at the seam on every repeat, so it is only
        // scaled. Its lower peak, 0.6 against 0.8, leaves the effects standing out above it.
        if (!isMusic) Finish(s, 0.8f);
        else Normalise(s, 0.6f);
        return s;
    }, Rate, isMusic);

    // ---- effects ----

    private static float[] PopWave()
    {
        var s = Buffer(0.14f);
        var noise = new ArtRandom(1);
        for (int i = 0; i < s.Length; i++)
        {
            // The phase is the running total of a changing pitch, not pitch times time. Here the
            // pitch is 380 + 700·e^(-45t) Hz, so it starts at 1080 Hz and settles towards 380;
            // dividing by 45 comes from integrating the exponential. Other sounds with an Exp
            // inside the phase work the same way.
            float t = i / (float)Rate;
            // a bubble: the pitch falls fast as it bursts
            float phase = 2 * MathF.PI * (380 * t + 700 * (1 - MathF.Exp(-t * 45)) / 45);
            s[i] = MathF.Sin(phase) * Env(t, 0.002f, 0.045f) + (noise.Next() * 2 - 1) * 0.25f * Env(t, 0.001f, 0.006f);
        }
        return s;
    }

    private static float[] SwapWave()
    {
        var s = Buffer(0.18f);
        var lp = new OnePole();
        var noise = new ArtRandom(2);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float sweep = t / 0.18f;
            // The coefficient opens from 0.05 to 0.30 over the sound, so the noise brightens as
            // the tone rises.
            float air = lp.Low((noise.Next() * 2 - 1), 0.05f + 0.25f * sweep);
            // A t² term in the phase gives a straight glide at twice its factor: 320 + 1800t Hz,
            // from 320 to about 644 Hz at 0.18 s.
            float phase = 2 * MathF.PI * (320 * t + 900 * t * t);
            s[i] = (air * 0.9f + MathF.Sin(phase) * 0.35f) * Env(t, 0.03f, 0.05f) * Window(t, 0.18f);
        }
        return s;
    }

    private static float[] SwapBackWave()
    {
        var s = Buffer(0.26f);
        for (int i = 0; i < s.Length; i++)
        {
            // The pitch falls as 520 - 1400t Hz, to about 156 Hz at 0.26 s. It would pass zero
            // near 0.37 s and climb again, so a longer buffer needs a gentler slope.
            float t = i / (float)Rate;
            // a rubbery "boing" down: the pieces spring back
            float phase = 2 * MathF.PI * (520 * t - 700 * t * t) + 0.8f * MathF.Sin(2 * MathF.PI * 18 * t);
            s[i] = (MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase)) * Env(t, 0.004f, 0.09f);
        }
        return s;
    }

    private static float[] ShotWave()
    {
        var s = Buffer(0.16f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float phase = 2 * MathF.PI * (700 * t + 2600 * t * t);
            // Triangle counts in cycles while phase is in radians, hence the division by 2π; the
            // factor 2 puts the triangle an octave above the sine.
            s[i] = (MathF.Sin(phase) * 0.7f + Triangle(phase / (2 * MathF.PI) * 2) * 0.25f) * Env(t, 0.003f, 0.05f);
        }
        return s;
    }

    private static float[] EnemyShotWave()
    {
        var s = Buffer(0.22f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // a bubble that swells as it leaves the barrel
            float phase = 2 * MathF.PI * (160 * t + 240 * (1 - MathF.Exp(-t * 20)) / 20);
            // Tripling the phase keeps the overtone locked to the third harmonic while the pitch
            // drops from 400 towards 160 Hz.
            s[i] = (MathF.Sin(phase) + 0.35f * MathF.Sin(3 * phase)) * Env(t, 0.006f, 0.07f);
        }
        return s;
    }

    private static float[] BossHitWave()
    {
        var s = Buffer(0.45f);
        var lp = new OnePole();
        var noise = new ArtRandom(21);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float phase = 2 * MathF.PI * (70 * t + 160 * (1 - MathF.Exp(-t * 18)) / 18);
            float thud = MathF.Sin(phase) * Env(t, 0.002f, 0.1f);
            // The filter coefficient sinks from 0.53 towards 0.03, so the crack starts bright and
            // quickly turns dull.
            float crack = lp.Low(noise.Next() * 2 - 1, 0.5f * MathF.Exp(-t * 20) + 0.03f) * Env(t, 0.001f, 0.05f);
            s[i] = thud + crack * 1.2f;
        }
        // The bell must come after the loop, which assigns samples instead of adding to them and
        // would wipe out anything laid down earlier.
        AddBell(s, 0.02f, 1318.51f, 0.25f, 0.12f);
        return s;
    }

    private static float[] HurtWave()
    {
        var s = Buffer(0.3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch is 440 - 1000t Hz, ending near 140 Hz at 0.3 s; past 0.44 s it would turn
            // and rise again.
            float phase = 2 * MathF.PI * (440 * t - 500 * t * t);
            // a buzzy square-ish tone, softened at the edges
            float tone = MathF.Tanh(3f * MathF.Sin(phase));
            s[i] = tone * 0.5f * Env(t, 0.004f, 0.09f) * Window(t, 0.3f);
        }
        return s;
    }

    private static float[] ButtonWave()
    {
        var s = Buffer(0.09f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(2 * MathF.PI * 1320 * t) * 0.6f + Triangle(660 * t) * 0.5f) * Env(t, 0.0015f, 0.022f);
        }
        return s;
    }

    /// <summary>The chain's chime pitches, link 1 to 8 (E5 up the major pentatonic).</summary>
    internal static readonly float[] Scale = { 659.26f, 783.99f, 880.00f, 1046.50f, 1174.66f, 1318.51f, 1567.98f, 1760.00f };

    /// <summary>
    /// Link must be 1 to 8, as it indexes Scale directly. Link 1 gives a bell at 659.26 Hz, a pluck
    /// an octave below at 329.63 and a faint bell a fifth above at 988.89.
    /// </summary>
    private static float[] ClearWave(int link)
    {
        var s = Buffer(0.55f);
        float f = Scale[link - 1];
        AddBell(s, 0, f, 0.9f, 0.22f);
        AddPluck(s, 0.004f, f / 2, 0.5f, 0.992f, seed: (uint)link);
        AddBell(s, 0.03f, f * 1.5f, 0.25f, 0.12f);
        return s;
    }

    private static float[] BombWave()
    {
        var s = Buffer(0.7f);
        var lp = new OnePole();
        var noise = new ArtRandom(4);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float phase = 2 * MathF.PI * (42 * t + 110 * (1 - MathF.Exp(-t * 14)) / 14);
            float thump = MathF.Sin(phase) * Env(t, 0.003f, 0.16f);
            float crack = lp.Low(noise.Next() * 2 - 1, 0.35f * MathF.Exp(-t * 8) + 0.02f) * Env(t, 0.001f, 0.12f);
            s[i] = thump * 0.9f + crack * 1.4f;
        }
        return s;
    }

    private static float[] ColorBombWave()
    {
        var s = Buffer(1.1f);
        float[] notes = { 523.25f, 659.26f, 783.99f, 1046.5f, 1318.51f, 1567.98f, 2093.0f };
        // Bells start 0.06 s apart, the seventh at 0.36 s, and all ring on to the end of the
        // buffer. The loop below therefore has to add to the samples, not assign them.
        for (int k = 0; k < notes.Length; k++) AddBell(s, k * 0.06f, notes[k], 0.55f, 0.35f);
        var noise = new ArtRandom(5);
        var hp = new OnePole();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // a shimmering rush of sugar under the arpeggio
            float sh = hp.High(noise.Next() * 2 - 1, 0.2f) * 0.18f * Env(t, 0.15f, 0.25f);
            s[i] += sh + MathF.Sin(2 * MathF.PI * (200 * t + 300 * t * t)) * 0.25f * Env(t, 0.02f, 0.3f);
        }
        return s;
    }

    private static float[] BigExplosionWave()
    {
        var s = Buffer(1.6f);
        var lp = new OnePole();
        var lp2 = new OnePole();
        var noise = new ArtRandom(6);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Two filters in series cut the highs more steeply than one, and each needs its own
            // state. They also take away most of the level, which the factor 3.5 makes up for.
            float rumble = lp2.Low(lp.Low(noise.Next() * 2 - 1, 0.08f), 0.08f) * 3.5f * Env(t, 0.004f, 0.5f);
            float phase = 2 * MathF.PI * (35 * t + 90 * (1 - MathF.Exp(-t * 6)) / 6);
            s[i] = rumble + MathF.Sin(phase) * Env(t, 0.003f, 0.35f);
        }
        // Stepping by 3 modulo 8 picks entries 0, 3, 6, 1, 4, 7, so the sparkle leaps about the
        // scale instead of climbing it; doubling lifts it an octave.
        for (int k = 0; k < 6; k++) AddBell(s, 0.12f + k * 0.09f, Scale[(k * 3) % Scale.Length] * 2, 0.12f, 0.15f);
        return s;
    }

    private static float[] MuffinWave()
    {
        var s = Buffer(0.9f);
        AddBell(s, 0, 783.99f, 0.7f, 0.3f);
        AddBell(s, 0.11f, 1046.5f, 0.8f, 0.45f);
        AddBell(s, 0.11f, 1567.98f, 0.25f, 0.3f);
        AddPluck(s, 0.11f, 523.25f, 0.4f, 0.995f, seed: 7);
        return s;
    }

    private static float[] WinWave()
    {
        var s = Buffer(2.0f);
        float[] run = { 523.25f, 659.26f, 783.99f, 1046.5f };
        for (int k = 0; k < run.Length; k++)
        {
            AddPluck(s, k * 0.12f, run[k], 0.6f, 0.996f, seed: (uint)(10 + k));
            AddBell(s, k * 0.12f, run[k] * 2, 0.25f, 0.2f);
        }
        foreach (var f in new[] { 523.25f, 659.26f, 783.99f, 1046.5f })
        {
            // The truncated pitch serves as the seed (523 for 523.25), giving each string of the
            // chord a different noise burst.
            AddPluck(s, 0.55f, f, 0.45f, 0.998f, seed: (uint)f);
            AddBell(s, 0.55f, f * 2, 0.18f, 0.9f);
        }
        return s;
    }

    private static float[] LoseWave()
    {
        var s = Buffer(1.8f);
        float[] fall = { 392.0f, 369.99f, 349.23f, 329.63f };
        for (int k = 0; k < fall.Length; k++)
        {
            // Notes start every 0.32 s and the first three last 0.3 s, leaving a small gap. The
            // last runs from 0.96 to 1.86 s, past the 1.8 s buffer, so the bounds check below cuts
            // it and the fade in Finish closes it.
            float start = k * 0.32f, len = k == fall.Length - 1 ? 0.9f : 0.3f;
            int i0 = (int)(start * Rate);
            for (int i = 0; i < (int)(len * Rate) && i0 + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                // Only the last note wavers, easing in over a third of a second. The factor scales
                // the phase, not the pitch, so the swing widens as the note goes on.
                float vib = k == fall.Length - 1 ? 0.012f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, t * 3) : 0;
                float ph = fall[k] * t * (1 + vib);
                s[i0 + i] += (Triangle(ph) * 0.6f + MathF.Sin(2 * MathF.PI * ph * 0.5f) * 0.4f) * Env(t, 0.02f, len * 0.45f) * Window(t, len);
            }
        }
        return s;
    }

    private static float[] ShuffleWave()
    {
        var s = Buffer(0.7f);
        var rng = new ArtRandom(12);
        // The upper limit for the pitch index is 7.99, so the cast to int stays within the eight
        // entries of Scale.
        for (int k = 0; k < 9; k++)
            AddPluck(s, k * 0.055f + rng.Range(0, 0.015f), Scale[(int)rng.Range(0, Scale.Length - 0.01f)] / 2, 0.45f, 0.985f, seed: (uint)(20 + k));
        var lp = new OnePole();
        var noise = new ArtRandom(13);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] += lp.Low(noise.Next() * 2 - 1, 0.1f) * 0.5f * Env(t, 0.05f, 0.15f) * Window(t, 0.7f);
        }
        return s;
    }

    // ---- the music loop ----

    private const float Bpm = 92f;
    /// <summary>
    /// The tune holds 64 eighths, exactly eight bars of eight, and the chords repeat every four
    /// bars. Changing this alone would leave bars without a tune or wrap its end over the
    /// beginning.
    /// </summary>
    private const int Bars = 8;

    private static float[] MusicWave()
    {
        float beat = 60f / Bpm;
        // The array length is the loop length: 32 beats of 60/92 s make about 20.87 s, or some
        // 920,348 samples.
        int n = (int)MathF.Round(Bars * 4 * beat * Rate);
        var s = new float[n];
        // I - vi - IV - V, twice: roots and triads (Hz)
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f }, new[] { 196.00f, 246.94f, 293.66f },
        };
        float[] roots = { 130.81f, 110.00f, 87.31f, 98.00f };
        // a music-box tune on the major pentatonic, in eighths (0 = rest)
        float[] tune =
        {
            659.26f, 0, 783.99f, 659.26f, 587.33f, 0, 523.25f, 0,   880.00f, 0, 783.99f, 659.26f, 523.25f, 0, 587.33f, 0,
            523.25f, 0, 587.33f, 659.26f, 783.99f, 0, 880.00f, 0,   783.99f, 0, 659.26f, 0, 587.33f, 0, 0, 0,
            659.26f, 0, 783.99f, 880.00f, 1046.5f, 0, 880.00f, 0,   880.00f, 783.99f, 659.26f, 0, 523.25f, 0, 587.33f, 0,
            523.25f, 0, 659.26f, 0, 587.33f, 0, 523.25f, 440.00f,   493.88f, 0, 587.33f, 0, 783.99f, 0, 0, 0,
        };
        for (int bar = 0; bar < Bars; bar++)
        {
            int c = bar % 4;
            float t0 = bar * 4 * beat;
            // The bass plays the root on each beat except the third, where the factor 1.5 raises
            // it a fifth.
            for (int q = 0; q < 4; q++)
                AddLoopTone(s, t0 + q * beat, roots[c] * (q == 2 ? 1.5f : 1f), beat * 0.9f, 0.3f, bass: true);
            foreach (var f in chords[c])
            {
                AddLoopTone(s, t0, f, beat * 1.9f, 0.09f, bass: false);
                AddLoopTone(s, t0 + 2 * beat, f, beat * 1.9f, 0.07f, bass: false);
            }
        }
        for (int i = 0; i < tune.Length; i++)
            if (tune[i] > 0) AddLoopBell(s, i * beat / 2, tune[i], 0.16f, 0.5f);
        return s;
    }

    /// <summary>
    /// A note in the loop; what rings past the end wraps round to the start, so the loop's last
    /// sample runs smoothly into its first.
    /// </summary>
    private static void AddLoopTone(float[] s, float start, float f, float length, float gain, bool bass)
    {
        // The extra 0.4 s lets the note die away beyond its nominal length. The final chord starts
        // at beat 30 with about 1.30 s left but sounds for 1.64 s, so roughly the last third of a
        // second lands on the start of the loop.
        int i0 = (int)(start * Rate), len = (int)((length + 0.4f) * Rate);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = bass ? Env(t, 0.01f, length * 0.5f) : Env(t, 0.03f, length * 0.8f);
            float v = bass
                ? Triangle(f * t) * 0.8f + MathF.Sin(2 * MathF.PI * f * t) * 0.4f
                : MathF.Sin(2 * MathF.PI * f * t + 0.6f * MathF.Sin(2 * MathF.PI * f * 2 * t) * MathF.Exp(-t * 3));
            s[(i0 + i) % s.Length] += v * env * gain;
        }
    }

    private static void AddLoopBell(float[] s, float start, float f, float gain, float decay)
    {
        // After six decay times the envelope is down to about 0.25 % of its peak, so stopping
        // there leaves no audible step.
        int i0 = (int)(start * Rate), len = (int)(decay * 6 * Rate);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            s[(i0 + i) % s.Length] += BellSample(f, t, decay) * gain;
        }
    }

    // ---- building blocks ----

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Fast attack, exponential decay: the shape of a struck or plucked sound.</summary>
    private static float Env(float t, float attack, float decay) => MathF.Min(1f, t / attack) * MathF.Exp(-MathF.Max(0, t - attack) / decay);

    /// <summary>A short fade at both ends of a window of the given length.</summary>
    private static float Window(float t, float length) => Math.Clamp(MathF.Min(t, length - t) / 0.01f, 0f, 1f);

    /// <summary>
    /// Takes cycles, not radians, and returns -1 to 1. It starts at its peak (0 gives 1, 0.25 gives
    /// 0, 0.5 gives -1), so callers need an envelope that rises from zero to avoid a click.
    /// </summary>
    private static float Triangle(float cycles)
    {
        float x = cycles - MathF.Floor(cycles);
        return 4 * MathF.Abs(x - 0.5f) - 1;
    }

    /// <summary>A bell: FM with a slightly inharmonic modulator and a brightness that fades.</summary>
    private static float BellSample(float f, float t, float decay)
    {
        float env = Env(t, 0.002f, decay);
        // The modulator runs at 3.5 times the note, which puts overtones between the harmonics.
        // Its depth fades faster than the loudness, so the strike is bright and the tail nearly
        // pure.
        float mod = MathF.Sin(2 * MathF.PI * f * 3.5f * t) * 2.2f * MathF.Exp(-t / (decay * 0.4f));
        return (MathF.Sin(2 * MathF.PI * f * t + mod) * 0.8f + MathF.Sin(2 * MathF.PI * f * 2.01f * t) * 0.2f * MathF.Exp(-t / (decay * 0.5f))) * env;
    }

    /// <summary>
    /// Adds to what is in the buffer and stops at its end, where AddLoopBell wraps round. A start
    /// beyond the end adds nothing; a negative one would index out of range.
    /// </summary>
    private static void AddBell(float[] s, float start, float f, float gain, float decay)
    {
        int i0 = (int)(start * Rate);
        for (int i = 0; i0 + i < s.Length; i++) s[i0 + i] += BellSample(f, i / (float)Rate, decay) * gain;
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of noise fed round a damped delay line.</summary>
    private static void AddPluck(float[] s, float start, float f, float gain, float damping, uint seed)
    {
        // The delay line holds one cycle in whole samples, so pitch is approximate: 523.25 Hz
        // gives 84 samples. The minimum of 2 keeps the neighbour averaged below a different cell.
        int period = Math.Max(2, (int)(Rate / f));
        var line = new float[period];
        var rng = new ArtRandom(seed + 101);
        for (int i = 0; i < period; i++) line[i] = rng.Next() * 2 - 1;
        int i0 = (int)(start * Rate), k = 0;
        float last = 0;
        for (int i = 0; i0 + i < s.Length; i++)
        {
            float v = line[k];
            // Averaging with the neighbour wears away high overtones first, as in a real string.
            // Damping applies once per trip round the line, so high notes die sooner: 0.992 at
            // 329.63 Hz leaves about 7 % after a second, before the averaging takes its share.
            float next = 0.5f * (v + line[(k + 1) % period]) * damping;
            line[k] = next;
            k = (k + 1) % period;
            // Softens only what is heard; the smoothed value is not fed back into the line, so it
            // doesn't alter the decay.
            last += (v - last) * 0.6f;
            s[i0 + i] += last * gain * MathF.Min(1f, i / 40f);
        }
    }

    /// <summary>One-pole filters for shaping noise.</summary>
    private sealed class OnePole
    {
        /// <summary>
        /// The filter's memory carries over from sample to sample, so each noise stream needs its
        /// own instance. Low moves y towards the input by the fraction a: 1 passes the input
        /// through, 0 holds the old value.
        /// </summary>
        private float y, x1;
        public float Low(float x, float a) => y += (x - y) * Math.Clamp(a, 0f, 1f);
        public float High(float x, float a)
        {
            // High is the input less its low part. It advances the same y as Low, so calling both
            // for one sample would step the filter twice.
            float low = Low(x, a);
            x1 = x;
            return x1 - low;
        }
    }

    /// <summary>Scale to the target peak and fade the very end so the clip stops at silence.</summary>
    private static void Finish(float[] s, float peak)
    {
        Normalise(s, peak);
        // 220 samples, about 5 ms, at the end and 44, about 1 ms, at the start. Both ramps begin
        // at factor 0, so the outermost samples are exactly zero; the Min keeps very short clips
        // in range.
        int fade = Math.Min(s.Length, Rate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        int rise = Math.Min(s.Length, Rate / 1000);
        for (int i = 0; i < rise; i++) s[i] *= i / (float)rise;
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent or empty buffer has no peak to scale by, and dividing by zero would fill a
        // silent one with NaN.
        if (max <= 0) return;
        // Wave methods may overshoot 1 freely, since one gain is applied to all: a peak of 2 with
        // a target of 0.8 gives 0.4.
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }
}
