using System.Buffers;

namespace PastryMatch.Engine;

/// <summary>
/// A copy of a list to walk while the walk may change the list (components woken, children
/// destroyed), in an array borrowed from the shared pool and handed back at the end: every object
/// made or destroyed walks its components this way, and a fresh array each time was a good share of
/// the garbage a lab play made.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;

    public Snapshot(IReadOnlyList<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(Count);
        if (list is List<T> l) l.CopyTo(_items);
        else for (int i = 0; i < Count; i++) _items[i] = list[i];
    }

    public int Count { get; }

    public T this[int i] => _items[i];

    public void Dispose()
    {
        if (_items.Length > 0) ArrayPool<T>.Shared.Return(_items, clearArray: true);
    }
}
