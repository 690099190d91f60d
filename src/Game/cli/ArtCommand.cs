/*
 * Turns command-line requests into picture, sound and text output for the game's painted art. Run
 * picks a branch from the first argument, gets the sprites or sounds, and hands the result to
 * PngWriter or WriteWav, or prints names. For a sheet, ContactSheet lays out the grid and calls
 * Sample for the colour of each scaled pixel. A request that cannot be understood or matched
 * returns 2, a failed file write returns 1, and success returns 0.
 */
namespace PastryMatch;

/// <summary>
/// The "art" tool: `art sheet FILE.png` paints every sprite onto one contact sheet,
/// `art sprite NAME FILE.png` writes one sprite at its own size, `art wav SOUND FILE.wav` writes a
/// sound to listen to, `art list` names the sprites.
/// </summary>
public static class ArtCommand
{
    private const string Usage = "usage: art sheet FILE.png [--slot PIXELS] [--only NAME-PREFIX] | art sprite NAME FILE.png | art wav SOUND FILE.wav | art list";

    /// <summary>Runs with the arguments after the tool's name; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // No arguments becomes the empty string, and a known word with too few arguments fails
            // its guard, so both end in the default branch with the usage text and code 2.
            switch (args.Length > 0 ? args[0] : "")
            {
                case "sheet" when args.Length >= 2:
                {
                    int slot = 144;
                    int at = Array.IndexOf(args, "--slot");
                    // TryParse stores the number in slot as part of the test. Without --slot the
                    // default of 144 stays. The lower limit of 16 also keeps the padding in
                    // ContactSheet, slot / 16, at one pixel or more.
                    if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], out slot) || slot < 16 || slot > 1024))
                    {
                        stderr.WriteLine("art: --slot wants a number of pixels from 16 to 1024");
                        return 2;
                    }
                    IReadOnlyList<Sprite> sprites = Art.PaintAll();
                    int only = Array.IndexOf(args, "--only");
                    if (only >= 0 && only + 1 < args.Length)
                        sprites = sprites.Where(s => s.name.StartsWith(args[only + 1], StringComparison.Ordinal)).ToList();
                    if (sprites.Count == 0)
                    {
                        stderr.WriteLine("art: no sprite matches");
                        return 2;
                    }
                    var sheet = ContactSheet(sprites, slot);
                    PngWriter.Save(sheet, args[1]);
                    stdout.WriteLine($"art: {sprites.Count} sprites on a {sheet.Width}x{sheet.Height} sheet in {args[1]}");
                    for (int i = 0; i < sprites.Count; i++) stdout.WriteLine($"{i,3} {sprites[i].name} ({sprites[i].Image.Width}x{sprites[i].Image.Height})");
                    return 0;
                }
                case "sprite" when args.Length >= 3:
                {
                    // The match is exact and case-sensitive; unlike --only, a prefix is not
                    // enough.
                    var s = Art.PaintAll().FirstOrDefault(x => x.name == args[1]);
                    if (s == null)
                    {
                        stderr.WriteLine($"art: no sprite named \"{args[1]}\" (try: art list)");
                        return 2;
                    }
                    PngWriter.Save(s.Image, args[2]);
                    stdout.WriteLine($"art: {s.name} ({s.Image.Width}x{s.Image.Height}) in {args[2]}");
                    return 0;
                }
                case "wav" when args.Length >= 3:
                {
                    var clip = Sounds.All().FirstOrDefault(c => c.name == args[1]);
                    if (clip == null)
                    {
                        stderr.WriteLine($"art: no sound named \"{args[1]}\" (sounds: {string.Join(", ", Sounds.All().Select(c => c.name))})");
                        return 2;
                    }
                    WriteWav(clip, args[2]);
                    stdout.WriteLine($"art: {clip.name} ({clip.length:F2} s) in {args[2]}");
                    return 0;
                }
                case "list":
                    foreach (var s in Art.PaintAll()) stdout.WriteLine($"{s.name} ({s.Image.Width}x{s.Image.Height})");
                    return 0;
                default:
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        catch (IOException e)
        {
            stderr.WriteLine("art: could not write the picture: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            stderr.WriteLine("art: could not write the picture: " + e.Message);
            return 1;
        }
    }

    /// <summary>16-bit mono PCM, the plainest WAV every player opens.</summary>
    private static void WriteWav(AudioClip clip, string path)
    {
        var s = clip.Samples;
        using var ms = new MemoryStream();
        // The inner using ends the writer, which flushes it, before the bytes are taken; leaveOpen
        // keeps the stream usable after that.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The RIFF size counts what follows its own field: 4 bytes for WAVE, 24 for the format
            // chunk, 8 for the data header, then two per sample. For 1000 samples that is 2036,
            // and the data size is 2000.
            w.Write("RIFF"u8); w.Write(36 + s.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            // One channel of 16 bits makes 2 bytes per frame, so the byte rate is twice the sample
            // rate.
            w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(s.Length * 2);
            // A sample of 1.0 becomes 32767. One of 1.5 rounds to about 49150 and is held at
            // 32767; without the clamp the cast to short would wrap it to a negative value.
            foreach (var v in s) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767));
        }
        // The bytes go to a neighbouring temporary file first, so a write that fails halfway
        // leaves an earlier file at path as it was.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Every sprite scaled into a square slot on a cream checkerboard, left to right, top to bottom.</summary>
    public static PixelImage ContactSheet(IReadOnlyList<Sprite> sprites, int slot)
    {
        // The factor 1.4 makes the grid wider than high: 20 sprites give the root of 28, rounded
        // up to 6 columns, and then (20 + 5) / 6 = 4 rows.
        int cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(sprites.Count * 1.4f)));
        int rows = Math.Max(1, (sprites.Count + cols - 1) / cols);
        var sheet = new PixelImage(cols * slot, rows * slot);
        var light = Color.Hex(0xFFF6E8);
        var dark = Color.Hex(0xF0DCC4);
        for (int y = 0; y < sheet.Height; y++)
            for (int x = 0; x < sheet.Width; x++)
                sheet.Set(x, y, ((x / 16) + (y / 16)) % 2 == 0 ? light : dark);
        for (int i = 0; i < sprites.Count; i++)
        {
            var img = sprites[i].Image;
            int pad = slot / 16;
            // The smaller ratio keeps the proportions and fits both sides. In a slot of 144 the
            // padding is 9, so a 256x128 image gets 126x63 pixels and starts 9 across and 40 down.
            // Small images are enlarged.
            float scale = MathF.Min((slot - 2f * pad) / img.Width, (slot - 2f * pad) / img.Height);
            int w = Math.Max(1, (int)(img.Width * scale)), h = Math.Max(1, (int)(img.Height * scale));
            int ox = (i % cols) * slot + (slot - w) / 2, oy = (i / cols) * slot + (slot - h) / 2;
            // The half-pixel shifts map centre to centre: at scale 0.5, target pixel 0 reads
            // around source 0.5 and pixel 1 around 2.5.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    sheet.Blend(ox + x, oy + y, Sample(img, (x + 0.5f) / scale - 0.5f, (y + 0.5f) / scale - 0.5f, scale));
        }
        return sheet;
    }

    // Box-filtered sample so that shrunken sprites do not shimmer.
    private static Color Sample(PixelImage img, float fx, float fy, float scale)
    {
        // One target pixel covers 1 / scale source pixels each way. At scale 0.5, n is 2 and
        // position 0.5 averages source pixels 0 and 1; when enlarging, n is 1 and the nearest
        // pixel is taken.
        int n = Math.Max(1, (int)MathF.Ceiling(1f / scale));
        float r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int x = Math.Clamp((int)(fx - (n - 1) / 2f + i + 0.5f), 0, img.Width - 1);
                int y = Math.Clamp((int)(fy - (n - 1) / 2f + j + 0.5f), 0, img.Height - 1);
                var c = img.Get(x, y);
                // Colours are weighted by alpha so that transparent pixels do not tint the edges.
                // One opaque red pixel among three clear ones stays pure red, with alpha 0.25.
                r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
            }
        // With no coverage there is no colour to divide out, and the division below would be by
        // zero.
        if (a <= 0) return Color.Clear;
        return new Color(r / a, g / a, b / a, a / (n * n));
    }
}
