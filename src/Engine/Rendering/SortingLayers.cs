namespace PastryMatch.Engine;

/// <summary>
/// Drawing layers from back to front; later layers draw over earlier ones. The game names its
/// layers once at start-up (<see cref="Define"/>); the engine itself knows only "Default". A name
/// the game never defined goes above all the others when it is first used.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static readonly List<string> Layers = new() { Default };

    // Every sprite sets its layer by name; runtimes on other threads read this copy without the lock
    // (a shared lock here made parallel lab plays queue). A new name is added under the lock.
    private static volatile string[] _known = Layers.ToArray();

    /// <summary>
    /// Sets the drawing order. Call before the first sprite names its layer: sprites made earlier keep
    /// the place their layer had then. Names used before the call follow the defined ones.
    /// </summary>
    public static void Define(params string[] backToFront)
    {
        ArgumentNullException.ThrowIfNull(backToFront);
        lock (Layers)
        {
            var order = backToFront.Distinct(StringComparer.Ordinal).ToList();
            foreach (var used in Layers)
                if (!order.Contains(used, StringComparer.Ordinal)) order.Add(used);
            Layers.Clear();
            Layers.AddRange(order);
            _known = Layers.ToArray();
        }
    }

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
