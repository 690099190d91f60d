/*
 * Holds a picture as one flat byte array, row by row, and converts to and from float colours,
 * where 1 is byte 255, whenever a pixel is read, overwritten or blended.
 */
namespace PastryMatch.Engine;

/// <summary>An RGBA8 picture in memory, row 0 at the top. Procedural art paints into these.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Straight (not premultiplied) RGBA, 4 bytes a pixel.</summary>
    public byte[] Pixels { get; }

    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>Paint a colour over the pixel with "over" blending.</summary>
    public void Blend(int x, int y, Color c)
    {
        // Cast to uint, a negative coordinate becomes huge, so one comparison per axis skips
        // pixels off either edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.a <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = Pixels[i + 3] / 255f;
        float oa = c.a + da * (1 - c.a);
        if (oa <= 0f) return;
        // Dividing by the resulting alpha keeps the stored colour straight: half-opaque white over
        // opaque black gives 0.5, stored as 128, while over a fully transparent pixel the source
        // colour stays undimmed.
        float Mix(float src, byte dst) => (src * c.a + dst / 255f * da * (1 - c.a)) / oa;
        Pixels[i] = ToByte(Mix(c.r, Pixels[i]));
        Pixels[i + 1] = ToByte(Mix(c.g, Pixels[i + 1]));
        Pixels[i + 2] = ToByte(Mix(c.b, Pixels[i + 2]));
        Pixels[i + 3] = ToByte(oa);
    }

    /// <summary>
    /// Clamping before the cast makes overbright channels saturate, not wrap: 1.2 gives 306, stored
    /// as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
