using System.Text.Json.Nodes;

namespace PastryMatch.Services.Storage;

/// <summary>
/// One committed write of the realtime tree: the value now at <see cref="Path"/> (null: removed).
/// <see cref="ValueKnown"/> is false when the value was too large to travel between instances; the
/// reader then reads the path itself. A <see cref="Reset"/> says changes may have been lost.
/// </summary>
internal sealed record Change(string Path, JsonNode? Value, bool ValueKnown, bool Reset = false)
{
    public static readonly Change Lost = new("", null, false, Reset: true);
}

/// <summary>
/// In-process fan-out of committed tree writes, in commit order. Listeners must be quick (streams
/// only queue the change and do their work on their own task) and must not change the value.
/// </summary>
internal sealed class ChangeFeed
{
    private readonly object _gate = new();
    private Action<Change>[] _listeners = [];

    public IDisposable Subscribe(Action<Change> onChange)
    {
        lock (_gate) _listeners = [.. _listeners, onChange];
        return new Subscription(this, onChange);
    }

    public int ListenerCount => Volatile.Read(ref _listeners).Length;

    public void Publish(Change change)
    {
        foreach (var listener in Volatile.Read(ref _listeners)) listener(change);
    }

    private void Remove(Action<Change> onChange)
    {
        lock (_gate) _listeners = _listeners.Where(l => l != onChange).ToArray();
    }

    private sealed class Subscription(ChangeFeed feed, Action<Change> onChange) : IDisposable
    {
        private int _disposed;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) feed.Remove(onChange);
        }
    }
}
