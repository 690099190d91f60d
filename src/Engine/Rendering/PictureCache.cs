using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace PastryMatch.Engine;

/// <summary>
/// Pictures painted by earlier runs, kept on disk so the window can show them without painting
/// them again. The cache belongs to one version of the code that paints: each version has a folder
/// of its own and the folders of other versions are removed. Nothing read back is taken on trust:
/// a file whose header, size, name or checksum does not match is deleted and the picture painted.
/// </summary>
public sealed class PictureCache
{
    private static readonly byte[] Magic = "PMPX"u8.ToArray();
    private const int FormatVersion = 1;
    private const int ChecksumBytes = 32;

    private readonly string _folder;
    private readonly Log? _log;
    private int _swept;

    /// <param name="root">The cache's own folder (inside the game's data folder).</param>
    /// <param name="version">The version of the painting code, <see cref="VersionOf"/>.</param>
    public PictureCache(string root, string version, Log? log = null)
    {
        Root = Path.GetFullPath(root);
        _folder = Path.Combine(Root, version);
        _log = log;
    }

    public string Root { get; }

    /// <summary>A version key for the painting code in these assemblies: it changes whenever any of
    /// them is built from changed code (their module ids are hashes of their content).</summary>
    public static string VersionOf(params Assembly[] code)
    {
        var ids = string.Join(",", code.Select(a => a.ManifestModule.ModuleVersionId.ToString("N")).Order(StringComparer.Ordinal));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ids)))[..16];
    }

    /// <summary>Pictures found and adopted, found damaged, and written, so far.</summary>
    public int Hits => _hits;
    public int Damaged => _damaged;
    public int Stored => _stored;
    private int _hits, _damaged, _stored;

    /// <summary>The file a picture of this name is kept in.</summary>
    public string FileOf(string spriteName)
        => Path.Combine(_folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(spriteName)))[..24] + ".px");

    /// <summary>Gives the sprite its pixels from the cache; false when there is no good copy (paint it then).
    /// Safe from any thread.</summary>
    public bool TryLoad(Sprite sprite)
    {
        if (sprite.IsPainted) return true;
        string file = FileOf(sprite.name);
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return false;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var image = Decode(bytes, sprite);
        if (image == null)
        {
            Interlocked.Increment(ref _damaged);
            _log?.Warning($"The cached picture '{sprite.name}' is damaged; it is painted again.");
            TryDelete(file);
            return false;
        }
        if (!sprite.Adopt(image)) return sprite.IsPainted;
        Interlocked.Increment(ref _hits);
        return true;
    }

    /// <summary>Writes a painted sprite's pixels (beside the final file, then moved over it). Safe from
    /// any thread; a failure only costs the next run a painting.</summary>
    public void Store(Sprite sprite)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            SweepOtherVersions();
            string file = FileOf(sprite.name);
            string tmp = file + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(tmp, Encode(sprite));
            File.Move(tmp, file, overwrite: true);
            Interlocked.Increment(ref _stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Info($"The picture '{sprite.name}' could not be cached: {e.Message}");
        }
    }

    /// <summary>Header, name, pixels, then a checksum of all that.</summary>
    private static byte[] Encode(Sprite sprite)
    {
        var image = sprite.Image;
        byte[] name = Encoding.UTF8.GetBytes(sprite.name);
        using var ms = new MemoryStream(Magic.Length + 16 + name.Length + image.Pixels.Length + ChecksumBytes);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(image.Width);
            w.Write(image.Height);
            w.Write(name.Length);
            w.Write(name);
            w.Write(image.Pixels);
        }
        ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    private static PixelImage? Decode(byte[] bytes, Sprite sprite)
    {
        const int Header = 4 + 4 * 4;
        if (bytes.Length < Header + ChecksumBytes || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return null;
        int body = bytes.Length - ChecksumBytes;
        if (!SHA256.HashData(bytes.AsSpan(0, body)).AsSpan().SequenceEqual(bytes.AsSpan(body))) return null;
        int format = BitConverter.ToInt32(bytes, 4), width = BitConverter.ToInt32(bytes, 8), height = BitConverter.ToInt32(bytes, 12), nameLength = BitConverter.ToInt32(bytes, 16);
        if (format != FormatVersion || width != sprite.Width || height != sprite.Height || nameLength < 0 || nameLength > body - Header) return null;
        if (Encoding.UTF8.GetString(bytes, Header, nameLength) != sprite.name) return null;
        long pixels = (long)width * height * 4;
        if (Header + nameLength + pixels != body) return null;
        var image = new PixelImage(width, height);
        Buffer.BlockCopy(bytes, Header + nameLength, image.Pixels, 0, (int)pixels);
        return image;
    }

    /// <summary>Once per run: the folders of other versions hold pictures nobody will read again.</summary>
    private void SweepOtherVersions()
    {
        if (Interlocked.Exchange(ref _swept, 1) != 0) return;
        foreach (var dir in Directory.EnumerateDirectories(Root))
            if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(_folder), StringComparison.Ordinal))
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
