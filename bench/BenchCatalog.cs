namespace PastryMatch.Bench;

/// <summary>The timed command-line benchmarks by name. Add a line per benchmark.</summary>
public static partial class BenchCatalog
{
    public static void RegisterAll()
    {
        RegisterArt();
    }
}
