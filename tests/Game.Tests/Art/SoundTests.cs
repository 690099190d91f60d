/*
 * Judges the synthesised clips by their samples: loudness, silence at the ends, the loop's seam
 * and the strength of single notes. Effects lists the non-music clips by name, and each becomes a
 * test case that Clip looks up again, while the music has its own test because it must loop
 * instead of ending in silence.
 */
namespace PastryMatch.Tests.Art;

public class SoundTests
{
    public static TheoryData<string> Effects()
    {
        var d = new TheoryData<string>();
        foreach (var c in Sounds.All()) if (!c.IsMusic) d.Add(c.name);
        return d;
    }

    /// <summary>
    /// Single throws when no clip or more than one has the name, so duplicate names fail here too.
    /// </summary>
    private static AudioClip Clip(string name) => Sounds.All().Single(c => c.name == name);

    /// <summary>
    /// Sums in double, so long clips lose no precision; an empty span gives 0 because the divisor
    /// is at least 1.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_is_audible_never_clips_and_starts_and_ends_in_silence(string name)
    {
        var c = Clip(name);
        var s = c.Samples;
        Assert.Equal(Sounds.Rate, c.SampleRate);
        Assert.InRange(c.length, 0.05f, 2.5f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.True(s.Max(MathF.Abs) <= 0.81f, "louder than the headroom");
        Assert.True(Rms(s) > 0.02f, "(nearly) silent");
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "would click at a start or end");
    }

    // A looping clip joins its end to its start: the jump across the seam must be no bigger than an ordinary step.
    [Fact]
    public void The_music_loops_without_a_click()
    {
        var m = Sounds.Music;
        var s = m.Samples;
        Assert.True(m.IsMusic);
        Assert.True(m.length >= 8f);
        Assert.True(s.Max(MathF.Abs) <= 1f);
        Assert.True(Rms(s) > 0.05f);
        var steps = new float[s.Length - 1];
        for (int i = 0; i + 1 < s.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The 99th percentile of the jumps between neighbouring samples. Taking the largest
        // instead would let one sharp attack in the music excuse an equally sharp seam.
        float usual = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"seam jump {MathF.Abs(s[0] - s[^1]):F4} > {usual:F4}");
    }

    // The n-th link of a chain chimes at the n-th note of the scale, so chains audibly climb.
    [Fact]
    public void Chain_links_climb_the_scale_and_stop_at_the_eighth()
    {
        // Correlates the clip's first fifth of a second with a sine and a cosine at f, so the
        // result does not depend on the note's phase. The sum grows with the square of the
        // amplitude.
        static double Power(float[] s, float f)
        {
            int n = Math.Min(s.Length, Sounds.Rate / 5);
            double w = 2 * Math.PI * f / Sounds.Rate, re = 0, im = 0;
            for (int i = 0; i < n; i++) { re += s[i] * Math.Cos(w * i); im += s[i] * Math.Sin(w * i); }
            return re * re + im * im;
        }
        var scale = Sounds.Scale;
        for (int link = 1; link <= 8; link++)
        {
            var s = Sounds.Clear(link).Samples;
            double own = Power(s, scale[link - 1]);
            // Four times the power means twice the amplitude, so the link's own note must clearly
            // outweigh the one below it.
            if (link > 1) Assert.True(own > 4 * Power(s, scale[link - 2]), $"link {link} sounds like link {link - 1}");
            if (link < 8) Assert.True(own > 4 * Power(s, scale[link]), $"link {link} sounds like link {link + 1}");
        }
        // Links outside 1 to 8 share the clip of the nearest end.
        Assert.Same(Sounds.Clear(1), Sounds.Clear(0));
        Assert.Same(Sounds.Clear(8), Sounds.Clear(40));
    }

    [Fact]
    public void Every_effect_sounds_different()
    {
        var clips = Sounds.All();
        for (int a = 0; a < clips.Count; a++)
            for (int b = a + 1; b < clips.Count; b++)
                Assert.False(clips[a].Samples.AsSpan().SequenceEqual(clips[b].Samples), $"{clips[a].name} = {clips[b].name}");
    }
}
