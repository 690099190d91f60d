namespace PastryMatch.Engine;

/// <summary>Drawing layers from back to front. Later layers draw over earlier ones.</summary>
public static class SortingLayers
{
    private static readonly List<string> Layers = new() { "Background", "Default", "Tiles", "Pieces", "Effects", "Overlay", "TutorialPieces", "Foreground" };

    public static int IndexOf(string name)
    {
        lock (Layers)
        {
            int i = Layers.IndexOf(name);
            if (i >= 0) return i;
            Layers.Add(name);
            return Layers.Count - 1;
        }
    }
}
