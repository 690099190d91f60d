namespace PastryMatch.Engine;

/// <summary>
/// What a game keeps for the whole life of one runtime (a session, a connection), one object per
/// type. A runtime is one game, so games side by side (parallel tests, lab plays) never share
/// them, and nothing hangs on a static table keyed by runtime. Disposable ones end with the runtime.
/// </summary>
public sealed class RuntimeServices : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, object> _items = new();
    // What Get reads: a copy of _items made at each change, never changed itself, so reading it needs
    // no lock. Changes are few (a game sets up a dozen services, most of them once); reads come many
    // times a frame. A short array searched in turn costs no more than a table and makes less garbage.
    private volatile KeyValuePair<Type, object>[] _published = [];
    private readonly List<object> _order = new();
    private bool _disposed;

    public T? Get<T>() where T : class
    {
        var items = _published;
        for (int i = 0; i < items.Length; i++)
            if (items[i].Key == typeof(T)) return (T)items[i].Value;
        return null;
    }

    private void Publish() => _published = _items.ToArray();

    /// <summary>The one <typeparamref name="T"/> of this runtime, made by <paramref name="create"/> the first time.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } known) return known;
        lock (_gate)
        {
            if (_items.TryGetValue(typeof(T), out var v)) return (T)v;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var made = create();
            _items[typeof(T)] = made;
            _order.Add(made);
            Publish();
            return made;
        }
    }

    /// <summary>Puts <paramref name="value"/> in the slot and returns what was there (not disposed: the caller decides).</summary>
    public T? Set<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            T? old = _items.TryGetValue(typeof(T), out var v) ? (T)v : null;
            if (old != null) _order.Remove(old);
            _items[typeof(T)] = value;
            _order.Add(value);
            Publish();
            return old;
        }
    }

    /// <summary>Empties the slot and returns what was there (not disposed).</summary>
    public T? Remove<T>() where T : class
    {
        lock (_gate)
        {
            if (!_items.Remove(typeof(T), out var v)) return null;
            _order.Remove(v);
            Publish();
            return (T)v;
        }
    }

    /// <summary>Disposes what is left, the last added first.</summary>
    public void Dispose()
    {
        object[] left;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            left = _order.ToArray();
            _order.Clear();
            _items.Clear();
            Publish();
        }
        for (int i = left.Length - 1; i >= 0; i--)
            if (left[i] is IDisposable d) d.Dispose();
    }
}
