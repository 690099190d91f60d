/*
 * These tests check that costly content is made only when needed and then only once: sprite
 * pixels, their copies on disk, and audio samples; the mipmap chain is checked for its sizes and
 * colours. Counted builds sprites whose painter counts its own calls, which tells a picture loaded
 * from disk from one painted again. The disk cache test is one sequence over a shared temporary
 * folder, so its steps depend on their order.
 */
namespace PastryMatch.Tests;

/// <summary>Pictures painted on first use, the disk cache of paintings, the mipmap chain, and clips made on first use.</summary>
public class PictureTests
{
    /// <summary>
    /// Green follows the pixel's index, so in a 16 by 8 picture all 128 pixels differ and a shifted
    /// or swapped one shows up when the bytes are compared.
    /// </summary>
    private static PixelImage Checker(int w, int h, byte shade)
    {
        var img = new PixelImage(w, h);
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            img.Pixels[i] = shade; img.Pixels[i + 1] = (byte)(i / 4 % 251); img.Pixels[i + 2] = 7; img.Pixels[i + 3] = 255;
        }
        return img;
    }

    /// <summary>
    /// The count is returned as a function because painting happens later; a plain number would
    /// stay at 0.
    /// </summary>
    private static (Sprite Sprite, Func<int> Paintings) Counted(string name, int w = 16, int h = 8)
    {
        int n = 0;
        // The short sleep keeps a painting going long enough for other threads to ask meanwhile,
        // and the interlocked count stays right if several do paint.
        var s = new Sprite(name, w, h, () => { Interlocked.Increment(ref n); Thread.Sleep(5); return Checker(w, h, 40); });
        return (s, () => Volatile.Read(ref n));
    }

    [Fact]
    public void a_picture_is_painted_once_when_its_pixels_are_first_wanted_whichever_threads_ask()
    {
        var (s, paintings) = Counted("lazy");
        // 16 pixels make 0.16 units, and asking for the width must not trigger the painter.
        Assert.Equal(0.16f, s.worldWidth, 5);
        Assert.False(s.IsPainted);
        Assert.Equal(0, paintings());
        var seen = new PixelImage[8];
        Parallel.For(0, seen.Length, i => seen[i] = s.Image);
        Assert.Equal(1, paintings());
        Assert.All(seen, img => Assert.Same(seen[0], img));

        // The painter returns 3 by 4 for a sprite declared 4 by 4. The error comes when the pixels
        // are wanted, not from the constructor.
        var wrong = new Sprite("wrong size", 4, 4, () => new PixelImage(3, 4));
        Assert.Throws<InvalidOperationException>(() => wrong.Image);
    }

    [Fact]
    public void a_cached_picture_comes_back_without_painting_and_a_damaged_one_is_painted_again()
    {
        string root = Path.Combine(Path.GetTempPath(), "pastry-pictures-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log { ToConsole = false };
            var first = new PictureCache(root, "v1", log);
            var (painted, _) = Counted("piece/Red Circle");
            Assert.False(first.TryLoad(painted));
            // The sprite has not been painted yet, so storing it has to bring its pixels about.
            first.Store(painted);

            var (again, paintings) = Counted("piece/Red Circle");
            // A fresh cache object is used, so the picture has to come from the folder rather than
            // from the first object's state.
            Assert.True(new PictureCache(root, "v1", log).TryLoad(again));
            Assert.Equal(0, paintings());
            Assert.Equal(painted.Image.Pixels, again.Image.Pixels);

            // Another version of the painting code never sees this one's pictures.
            var (other, _) = Counted("piece/Red Circle");
            Assert.False(new PictureCache(root, "v2", log).TryLoad(other));

            // The same name at another size, a file cut short, a flipped byte: none is taken.
            string file = first.FileOf("piece/Red Circle");
            // The good bytes are kept because every refused load deletes the file; each round
            // writes it anew.
            byte[] good = File.ReadAllBytes(file);
            var damages = new (string What, Func<byte[], byte[]> Damage, int W)[]
            {
                ("another size", b => b, 8),
                ("cut short", b => b[..(b.Length / 2)], 16),
                ("a flipped byte", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x20; return c; }, 16),
                ("empty", _ => [], 16),
            };
            foreach (var (what, damage, w) in damages)
            {
                File.WriteAllBytes(file, damage(good));
                var (victim, victimPaintings) = Counted("piece/Red Circle", w);
                Assert.False(new PictureCache(root, "v1", log).TryLoad(victim), what);
                Assert.False(victim.IsPainted, what);
                Assert.False(File.Exists(file), what + ": the damaged file is removed");
                // After a refusal the sprite still works: its own painter runs, once.
                _ = victim.Image;
                Assert.Equal(1, victimPaintings());
            }
            // All the caches share this log, so the count also shows that the plain misses above
            // were not reported as damage.
            Assert.Equal(damages.Length, log.Lines.Count(l => l.Message.Contains("is damaged")));

            // Storing for a new version clears away the old version's folder.
            new PictureCache(root, "v3", log).Store(other);
            // The whole listing is compared, so a leftover v1 folder would fail here.
            Assert.Equal(new[] { "v3" }, Directory.GetDirectories(root).Select(Path.GetFileName));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void the_cache_version_follows_the_painting_code()
    {
        var engine = typeof(Sprite).Assembly;
        var tests = typeof(PictureTests).Assembly;
        // The order of the assemblies must not matter, but which ones are included must.
        Assert.Equal(PictureCache.VersionOf(engine, tests), PictureCache.VersionOf(tests, engine));
        Assert.NotEqual(PictureCache.VersionOf(engine), PictureCache.VersionOf(engine, tests));
    }

    [Fact]
    public void each_mipmap_level_halves_the_one_above_and_see_through_pixels_do_not_darken_an_outline()
    {
        // The longer side decides: 128 halves down to 1 in 8 sizes, and 640 goes 640, 320, 160,
        // 80, 40, 20, 10, 5, 2, 1, rounding down, which is 10.
        Assert.Equal(8, MipChain.Levels(128, 128));
        Assert.Equal(10, MipChain.Levels(360, 640));
        var img = new PixelImage(6, 3);
        // Left half opaque orange, right half fully transparent black.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++) img.Set(x, y, new Color(1f, 0.5f, 0f, 1f));
        var chain = MipChain.Of(img);
        // 6x3, 3x1, 1x1.
        Assert.Equal((6 * 3 + 3 * 1 + 1 * 1) * 4, chain.Length);
        // Levels lie back to back at four bytes a pixel, so the second level starts after the 18
        // pixels of the first.
        int level1 = 6 * 3 * 4;
        // The pixel straddling the edge keeps the orange at half the opacity, not a muddy brown.
        var edge = chain.AsSpan(level1 + 4, 4).ToArray();
        // This pixel covers columns 2 and 3, one orange and one transparent. Weighting colour by
        // opacity keeps red at 255, where a plain average would give about 128; only the opacity
        // is halved. The next pixel covers columns 4 and 5, with no opacity to weight by, and
        // comes out all zero.
        Assert.Equal(new byte[] { 255, 128, 0, 128 }, edge);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, chain.AsSpan(level1 + 8, 4).ToArray());
    }

    [Fact]
    public async Task a_silent_game_plays_a_clip_without_making_its_samples()
    {
        int made = 0;
        var clip = new AudioClip("pop", () => { made++; return new float[10]; });
        var audio = new SilentAudio();
        audio.Play(clip, 1f, false);
        Assert.False(audio.Audible);
        Assert.Equal(0, made);
        Assert.Equal(new[] { "pop" }, audio.Played);
        // Preparing is what runs the sample maker. Reading Samples afterwards must reuse the
        // result, so the count ends at 1.
        await clip.Prepare();
        Assert.True(clip.IsReady);
        Assert.Equal(10, clip.Samples.Length);
        Assert.Equal(1, made);
    }
}
