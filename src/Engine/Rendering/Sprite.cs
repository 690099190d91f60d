namespace PastryMatch.Engine;

/// <summary>
/// A picture to draw: a named texture in the sprite library and its size in world units (or, on a
/// canvas, in reference pixels when drawn natively). Its size is known from the start; its pixels are
/// painted the first time someone needs them, so a run that never draws (the tests, the level lab)
/// never paints, and the window paints only what it shows.
/// </summary>
public sealed class Sprite
{
    private PixelImage? _image;
    private Func<PixelImage>? _paint;
    private readonly object _gate = new();

    public Sprite(string name, PixelImage image, float pixelsPerUnit = 100f)
    {
        this.name = name;
        _image = image;
        Width = image.Width;
        Height = image.Height;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A picture painted on first use; <paramref name="paint"/> must give exactly this size.</summary>
    public Sprite(string name, int width, int height, Func<PixelImage> paint, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.name = name;
        _paint = paint;
        Width = width;
        Height = height;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; }

    /// <summary>Size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, painted now if they were not yet. Safe from any thread; painted once.</summary>
    public PixelImage Image
    {
        get
        {
            var image = Volatile.Read(ref _image);
            if (image != null) return image;
            lock (_gate)
            {
                if (_image != null) return _image;
                image = _paint!();
                if (image.Width != Width || image.Height != Height)
                    throw new InvalidOperationException($"the picture '{name}' was painted {image.Width}x{image.Height}, not the {Width}x{Height} it declares");
                _paint = null;
                Volatile.Write(ref _image, image);
                return image;
            }
        }
    }

    public bool IsPainted => Volatile.Read(ref _image) != null;

    /// <summary>Takes pixels made elsewhere (a host's cache of earlier paintings) instead of painting.
    /// False, and nothing changes, when the picture is painted already or the size differs.</summary>
    public bool Adopt(PixelImage image)
    {
        if (image.Width != Width || image.Height != Height) return false;
        lock (_gate)
        {
            if (_image != null) return false;
            _paint = null;
            Volatile.Write(ref _image, image);
            return true;
        }
    }

    public float pixelsPerUnit { get; }

    public float worldWidth => Width / pixelsPerUnit;
    public float worldHeight => Height / pixelsPerUnit;

    /// <summary>Set by the host when it uploads the picture; the engine never looks at it.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => name;
}

/// <summary>
/// Every sprite the game draws (procedural art, no files), each made once and painted when first
/// needed. Shared by all runtimes in the process: the pictures never change after they are painted.
/// </summary>
public static class SpriteLibrary
{
    // Read without a lock: lab plays on every core look pictures up for each piece they spawn, and a
    // shared lock there made the threads queue. Painting still happens once, under the gate.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The sprite of the name; the first call makes it, to be painted by <paramref name="paint"/> when first drawn.</summary>
    public static Sprite GetOrAdd(string name, int width, int height, Func<PixelImage> paint, float pixelsPerUnit = 100f)
    {
        if (Sprites.TryGetValue(name, out var s)) return s;
        lock (Gate)
        {
            if (Sprites.TryGetValue(name, out s)) return s;
            s = new Sprite(name, width, height, paint, pixelsPerUnit);
            Sprites[name] = s;
            return s;
        }
    }

    public static Sprite? Get(string name) => Sprites.TryGetValue(name, out var s) ? s : null;

    public static IReadOnlyCollection<Sprite> All
    {
        get { lock (Gate) return Sprites.Values.ToArray(); }
    }
}
