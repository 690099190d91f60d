using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using PastryMatch.Engine;

namespace PastryMatch.Bench;

/// <summary>
/// How long the procedural art and sound take to make. `dotnet run -c Release --project bench -- art`
/// times a cold process painting every sprite and synthesising every sound once (what a player would
/// wait for if everything were made at start-up); the BenchmarkDotNet suite times one pastry.
/// </summary>
[MemoryDiagnoser]
public class ArtBench
{
    [Params("Red Circle", "Blue Circle", "Green Circle", "Brown Circle", "Plain Yellow")]
    public string Tag { get; set; } = "Red Circle";

    [Benchmark]
    public PixelImage PaintOnePastry() => Art.PaintPieceUncached(Tag);

    public static int RunTimed(string[] args)
    {
        var sw = Stopwatch.StartNew();
        foreach (var t in Art.PieceTags) Art.Piece(t);
        double pieces = sw.Elapsed.TotalMilliseconds;
        var sprites = Art.PaintAll();
        double sprite = sw.Elapsed.TotalMilliseconds;
        var sounds = Sounds.All();
        double total = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"five pastries: {pieces:F0} ms");
        Console.WriteLine($"all {sprites.Count} sprites: {sprite:F0} ms ({sprites.Sum(s => (long)s.Image.Width * s.Image.Height) / 1e6:F2} Mpixel)");
        Console.WriteLine($"all {sounds.Count} sounds: {total - sprite:F0} ms ({sounds.Sum(c => c.length):F1} s of audio)");
        Console.WriteLine($"everything: {total:F0} ms");
        return 0;
    }
}
