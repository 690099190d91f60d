namespace PastryMatch.Engine;

/// <summary>Drawing layers from back to front. Later layers draw over earlier ones.</summary>
public static class SortingLayers
{
    private static readonly List<string> Layers = new() { "Background", "Default", "Tiles", "Pieces", "Effects", "Overlay", "TutorialPieces", "Foreground" };

    // Every sprite sets its layer by name; runtimes on other threads read this copy without the lock
    // (a shared lock here made parallel lab plays queue). A new name is added under the lock.
    private static volatile string[] _known = Layers.ToArray();

    public static int IndexOf(string name)
    {
        var known = _known;
        for (int i = 0; i < known.Length; i++)
            if (string.Equals(known[i], name, StringComparison.Ordinal)) return i;
        lock (Layers)
        {
            int i = Layers.IndexOf(name);
            if (i >= 0) return i;
            Layers.Add(name);
            _known = Layers.ToArray();
            return Layers.Count - 1;
        }
    }
}
