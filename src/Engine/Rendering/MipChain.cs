namespace PastryMatch.Engine;

/// <summary>
/// The smaller copies of a picture that a texture drawn scaled down samples from, each half the size
/// of the one before, down to one pixel, laid one after the other as the GPU upload expects them.
/// Each pixel of a level is the mean of four of the level above, its colour weighted by opacity so the
/// see-through pixels around a pastry do not darken its outline.
/// </summary>
public static class MipChain
{
    public static int Levels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    public static byte[] Of(PixelImage image)
    {
        int w = image.Width, h = image.Height, levels = Levels(w, h);
        long total = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * 4;
        var chain = new byte[total];
        Buffer.BlockCopy(image.Pixels, 0, chain, 0, image.Pixels.Length);
        int from = 0, to = image.Pixels.Length;
        for (int i = 1; i < levels; i++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Halve(chain, from, w, h, to, nw, nh);
            from = to;
            to += nw * nh * 4;
            (w, h) = (nw, nh);
        }
        return chain;
    }

    private static void Halve(byte[] px, int from, int w, int h, int to, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int a = from + (y0 * w + x0) * 4, b = from + (y0 * w + x1) * 4, c = from + (y1 * w + x0) * 4, d = from + (y1 * w + x1) * 4;
                int aa = px[a + 3], ab = px[b + 3], ac = px[c + 3], ad = px[d + 3];
                int alpha = aa + ab + ac + ad;
                int o = to + (y * nw + x) * 4;
                if (alpha == 0) { px[o] = px[o + 1] = px[o + 2] = px[o + 3] = 0; continue; }
                for (int k = 0; k < 3; k++)
                    px[o + k] = (byte)((px[a + k] * aa + px[b + k] * ab + px[c + k] * ac + px[d + k] * ad + alpha / 2) / alpha);
                px[o + 3] = (byte)((alpha + 2) / 4);
            }
        }
    }
}
