namespace PastryMatch.Engine;

/// <summary>
/// A picture to draw: a named texture in the sprite library and its size in world units (or, on a
/// canvas, in reference pixels when drawn natively).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, PixelImage image, float pixelsPerUnit = 100f)
    {
        this.name = name;
        Image = image;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; }

    public PixelImage Image { get; }

    public float pixelsPerUnit { get; }

    public float worldWidth => Image.Width / pixelsPerUnit;
    public float worldHeight => Image.Height / pixelsPerUnit;

    /// <summary>Set by the host when it uploads the picture; the engine never looks at it.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => name;
}

/// <summary>
/// Every sprite the game draws, made once at start-up (procedural art, no files). Shared by all
/// runtimes in the process: the pictures never change after they are made.
/// </summary>
public static class SpriteLibrary
{
    // Read without a lock: lab plays on every core look pictures up for each piece they spawn, and a
    // shared lock there made the threads queue. Painting still happens once, under the gate.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static Sprite GetOrAdd(string name, Func<PixelImage> paint, float pixelsPerUnit = 100f)
    {
        if (Sprites.TryGetValue(name, out var s)) return s;
        lock (Gate)
        {
            if (Sprites.TryGetValue(name, out s)) return s;
            s = new Sprite(name, paint(), pixelsPerUnit);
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
