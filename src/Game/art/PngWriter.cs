using System.IO.Compression;

namespace PastryMatch;

/// <summary>
/// Writes a <see cref="PixelImage"/> as an RGBA PNG: signature, IHDR, one zlib IDAT, IEND. Used for
/// screenshots and the art contact sheet; nothing in the game needs to read PNGs back.
/// </summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(PixelImage image)
    {
        using var ms = new MemoryStream();
        Write(image, ms);
        return ms.ToArray();
    }

    public static void Save(PixelImage image, string path)
    {
        // Write beside the target first so a failed write never leaves half a picture behind.
        string tmp = path + ".tmp";
        using (var fs = File.Create(tmp)) Write(image, fs);
        File.Move(tmp, path, overwrite: true);
    }

    public static void Write(PixelImage image, Stream output)
    {
        output.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        var ihdr = new byte[13];
        PutBigEndian(ihdr, 0, (uint)image.Width);
        PutBigEndian(ihdr, 4, (uint)image.Height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", ihdr);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = image.Width * 4;
            var line = new byte[stride + 1];
            var px = image.Pixels;
            for (int y = 0; y < image.Height; y++)
            {
                // "Sub" filtering: flat colour areas of the art turn into runs of zeros and compress well.
                line[0] = 1;
                int row = y * stride;
                for (int i = 0; i < stride; i++)
                    line[i + 1] = (byte)(px[row + i] - (i >= 4 ? px[row + i - 4] : 0));
                z.Write(line);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

    /// <summary>CRC-32 as PNG and zip use it (polynomial 0xEDB88320).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc ^= 0xFFFFFFFFu;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        PutBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        uint crc = Crc32(head.AsSpan(4, 4));
        crc = Crc32(data, crc);
        var tail = new byte[4];
        PutBigEndian(tail, 0, crc);
        output.Write(tail);
    }

    private static void PutBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
