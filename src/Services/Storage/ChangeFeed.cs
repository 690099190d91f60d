namespace PastryMatch.Services.Storage;

/// <summary>
/// In-process fan-out of "something under this path changed". Listeners must be quick:
/// streams only queue the path and do their reading on their own task.
/// </summary>
internal sealed class ChangeFeed
{
    private readonly object _gate = new();
    private Action<string>[] _listeners = [];

    public IDisposable Subscribe(Action<string> onChange)
    {
        lock (_gate) _listeners = [.. _listeners, onChange];
        return new Subscription(this, onChange);
    }

    public int ListenerCount => Volatile.Read(ref _listeners).Length;

    public void Publish(string path)
    {
        foreach (var listener in Volatile.Read(ref _listeners)) listener(path);
    }

    private void Remove(Action<string> onChange)
    {
        lock (_gate) _listeners = _listeners.Where(l => l != onChange).ToArray();
    }

    private sealed class Subscription(ChangeFeed feed, Action<string> onChange) : IDisposable
    {
        private int _disposed;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) feed.Remove(onChange);
        }
    }
}
