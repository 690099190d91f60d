using System.Collections.Concurrent;

namespace PastryMatch.Services.Storage;

/// <summary>
/// The answers of plain reads (a node read whole), kept until the next change that touches them.
/// Anyone may read, and a crowd asking for the same large node over and over then costs one read.
/// An answer read while any change came in is not kept, so nothing older than the last change the
/// instance has heard of is ever handed out.
/// </summary>
internal sealed class ReadCache : IDisposable
{
    private const int MaxEntries = 1024;
    private readonly ConcurrentDictionary<string, string> _answers = new(StringComparer.Ordinal);
    private readonly IDisposable _feed;
    private long _version;

    public ReadCache(ChangeFeed changes) => _feed = changes.Subscribe(OnChange);

    /// <summary>Kept in place of an answer for a node too large to read, which is refused as often as it is asked for.</summary>
    private const string TooLarge = "";

    /// <param name="read">reads the answer from the database; called only when no kept answer will do</param>
    public async Task<string> GetAsync(string path, Func<Task<string>> read)
    {
        if (_answers.TryGetValue(path, out var json)) return json.Length == 0 ? throw new ReadTooLargeException() : json;
        var version = Interlocked.Read(ref _version);
        try
        {
            json = await read();
        }
        catch (ReadTooLargeException)
        {
            Keep(path, TooLarge, version);
            throw;
        }
        Keep(path, json, version);
        return json;
    }

    private void Keep(string path, string json, long version)
    {
        if (Interlocked.Read(ref _version) == version && _answers.Count < MaxEntries) _answers[path] = json;
    }

    private void OnChange(Change c)
    {
        Interlocked.Increment(ref _version);
        if (c.Reset)
        {
            _answers.Clear();
            return;
        }
        foreach (var path in _answers.Keys)
            if (path == c.Path || JsonTree.IsBelow(path, c.Path) || JsonTree.IsBelow(c.Path, path)) _answers.TryRemove(path, out _);
    }

    public void Dispose() => _feed.Dispose();
}
