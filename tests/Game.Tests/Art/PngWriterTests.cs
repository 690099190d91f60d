/*
 * Checks PngWriter by decoding its output with a small reader written for these tests and
 * comparing every byte with the source image. Decode is deliberately narrow: it asserts the exact
 * chunk list, the 8-bit RGBA header and filter type 1 on each row. A writer that changes filter or
 * adds a chunk therefore fails here even if its files are valid PNGs, and Decode must change with
 * it.
 */
using System.IO.Compression;
using System.Text;

namespace PastryMatch.Tests.Art;

public class PngWriterTests
{
    [Fact]
    public void Crc32_matches_the_standard_check_value()
        => Assert.Equal(0xCBF43926u, PngWriter.Crc32(Encoding.ASCII.GetBytes("123456789")));

    /// <summary>
    /// PNG numbers put the high byte first: 00 00 01 00 reads as 256.
    /// </summary>
    private static uint BigEndian(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    /// <summary>Reads our own PNG back the way any decoder would: chunks, CRCs, zlib, "Sub" filter.</summary>
    private static (int w, int h, byte[] rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            int len = (int)BigEndian(png, at);
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            types.Add(type);
            // A chunk's checksum covers its four type bytes and its data but not the length in
            // front of them.
            Assert.Equal(PngWriter.Crc32(png.AsSpan(at + 4, 4 + len)), BigEndian(png, at + 8 + len));
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = (int)BigEndian(png, at + 8); h = (int)BigEndian(png, at + 12);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            // Skips four bytes each of length, type and checksum, plus the data.
            at += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        // Writing left the position at the end; without the rewind there would be nothing to
        // decompress.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var r = raw.ToArray();
        int stride = w * 4;
        // Each row carries one extra byte in front for its filter type.
        Assert.Equal((stride + 1) * h, r.Length);
        var rgba = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(1, r[y * (stride + 1)]);
            // "Sub" stores the difference from the same channel one pixel to the left, modulo 256:
            // a stored 10 after 250 gives 4. A row's first pixel has no left neighbour and is
            // stored as it is.
            for (int i = 0; i < stride; i++)
                rgba[y * stride + i] = (byte)(r[y * (stride + 1) + 1 + i] + (i >= 4 ? rgba[y * stride + i - 4] : 0));
        }
        return (w, h, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(128, 128)]
    public void A_written_picture_reads_back_pixel_for_pixel(int w, int h)
    {
        var img = new PixelImage(w, h);
        // Seeded from the size, so a failing case gives the same pixels on the next run.
        var rng = new Random(w * 31 + h);
        rng.NextBytes(img.Pixels);
        var (rw, rh, rgba) = Decode(PngWriter.Encode(img));
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(img.Pixels, rgba);
    }

    [Fact]
    public void A_sprite_saved_to_a_file_is_a_whole_png_and_leaves_no_temporary_behind()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pm-png-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "tart.png");
            PngWriter.Save(PastryMatch.Art.Piece("Red Circle").Image, path);
            var (w, _, rgba) = Decode(File.ReadAllBytes(path));
            Assert.Equal(128, w);
            Assert.Equal(PastryMatch.Art.Piece("Red Circle").Image.Pixels, rgba);
            Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
