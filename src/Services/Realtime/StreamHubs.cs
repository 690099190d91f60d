using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using PastryMatch.Services.Storage;

namespace PastryMatch.Services.Realtime;

/// <summary>
/// The work behind the event streams, shared by every stream with the same node and query on this
/// instance: a thousand players watching the score table cost one window kept up to date, not a
/// thousand. A hub hears each committed change once, in commit order, turns it into events and
/// hands them to its subscribers; a subscriber that cannot keep up is dropped (its client
/// reconnects and starts from a fresh snapshot).
/// </summary>
internal sealed class StreamHubs(IServiceStore store, ReadBudget budget, ILogger log)
{
    private readonly Dictionary<string, Hub> _hubs = new(StringComparer.Ordinal);
    private readonly IServiceStore _store = store;
    private readonly ReadBudget _budget = budget;
    private readonly ILogger _log = log;

    /// <summary>Hubs running now (the metrics show them).</summary>
    public int Count
    {
        get { lock (_hubs) return _hubs.Count; }
    }

    /// <summary>
    /// Joins the hub of this node and query. The subscription's first events are the snapshot
    /// (child_added for each child) and "ready". Throws <see cref="ReadTooLargeException"/> when the
    /// snapshot would be larger than one read may be.
    /// </summary>
    public async Task<Subscriber> JoinAsync(string path, DbQuery query, CancellationToken ct)
    {
        var id = path + "\n" + query.Canonical;
        Hub hub;
        lock (_hubs)
        {
            if (!_hubs.TryGetValue(id, out hub!))
            {
                hub = query.IsEmpty ? new ChildrenHub(this, id, path) : new WindowHub(this, id, path, query);
                _hubs[id] = hub;
                hub.Start();
            }
            hub.Members++;
        }
        var sub = new Subscriber(hub);
        try
        {
            await hub.JoinAsync(sub, ct);
            return sub;
        }
        catch
        {
            sub.Dispose();
            throw;
        }
    }

    private void Leave(Hub hub)
    {
        lock (_hubs)
        {
            if (--hub.Members > 0) return;
            _hubs.Remove(hub.Id);
        }
        hub.Stop();
    }

    /// <summary>One stream's end of a hub: the events to send, in order, as SSE text.</summary>
    internal sealed class Subscriber(Hub hub) : IDisposable
    {
        private Channel<string>? _events;
        private int _left;

        public ChannelReader<string> Events => _events!.Reader;

        internal void Open(int capacity) =>
            _events = Channel.CreateBounded<string>(new BoundedChannelOptions(capacity) { SingleReader = true, SingleWriter = true });

        /// <summary>Queues an event; a full queue ends the stream instead of holding the hub up.</summary>
        internal void Send(string text)
        {
            if (!_events!.Writer.TryWrite(text)) End();
        }

        internal void End() => _events?.Writer.TryComplete();

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 1) return;
            End();
            hub.Leave(this);
        }
    }

    internal abstract class Hub
    {
        private const int MaxPendingChanges = 10_000;
        private readonly Channel<object> _inbox = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
        private readonly List<Subscriber> _subscribers = [];
        private readonly CancellationTokenSource _stop = new();
        private IDisposable? _feed;
        private int _pending, _lost;

        protected Hub(StreamHubs owner, string id, string path)
        {
            Owner = owner;
            Id = id;
            Path = path;
        }

        protected StreamHubs Owner { get; }
        public string Id { get; }
        public string Path { get; }
        public int Members;

        protected IServiceStore Store => Owner._store;
        protected ReadBudget Budget => Owner._budget;

        /// <summary>Whether the hub holds its state (after the first join and after every reload).</summary>
        protected bool Loaded { get; set; }

        private sealed record Join(Subscriber Subscriber, TaskCompletionSource Done);
        private sealed record Leaving(Subscriber Subscriber);

        public void Start()
        {
            // Listening starts before the first snapshot is read, so nothing committed in between is missed.
            _feed = Store.Changes.Subscribe(OnChange);
            _ = Task.Run(LoopAsync);
        }

        public void Stop()
        {
            _feed?.Dispose();
            _inbox.Writer.TryComplete();
            _stop.Cancel();
        }

        public async Task JoinAsync(Subscriber sub, CancellationToken ct)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _inbox.Writer.TryWrite(new Join(sub, done));
            await done.Task.WaitAsync(ct);
        }

        public void Leave(Subscriber sub)
        {
            _inbox.Writer.TryWrite(new Leaving(sub));
            Owner.Leave(this);
        }

        private void OnChange(Change c)
        {
            if (c.Reset)
            {
                _inbox.Writer.TryWrite(c);
                return;
            }
            if (!Related(c.Path)) return;
            // A hub that falls far behind forgets the backlog and compares everything afresh.
            if (Interlocked.Increment(ref _pending) > MaxPendingChanges)
            {
                Interlocked.Decrement(ref _pending);
                if (Interlocked.Exchange(ref _lost, 1) == 0) _inbox.Writer.TryWrite(Change.Lost);
                return;
            }
            _inbox.Writer.TryWrite(c);
        }

        /// <summary>A change at <paramref name="changed"/> can alter the children of this hub's node.</summary>
        private bool Related(string changed) => changed == Path || JsonTree.IsBelow(Path, changed) || JsonTree.IsBelow(changed, Path);

        private async Task LoopAsync()
        {
            var ct = _stop.Token;
            try
            {
                await foreach (var message in _inbox.Reader.ReadAllAsync(ct))
                {
                    switch (message)
                    {
                        case Join join:
                            await JoinNowAsync(join, ct);
                            break;
                        case Leaving leaving:
                            _subscribers.Remove(leaving.Subscriber);
                            break;
                        case Change change:
                            if (change.Reset) Volatile.Write(ref _lost, 0);
                            else Interlocked.Decrement(ref _pending);
                            if (!Loaded || _subscribers.Count == 0) break;
                            try
                            {
                                var events = new List<string>();
                                if (change.Reset || !JsonTree.IsBelow(Path, change.Path)) await ReloadAsync(events, ct);
                                else await ApplyAsync(change, events, ct);
                                foreach (var sub in _subscribers.ToArray())
                                    foreach (var e in events) sub.Send(e);
                            }
                            catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
                            {
                                // The database failed us or the node grew past what one read may be: every
                                // stream ends, and its client reconnects to a fresh snapshot.
                                Owner._log.LogWarning("Event streams on \"{Path}\" restart: {Reason}", Path, e.Message);
                                foreach (var sub in _subscribers) sub.End();
                                _subscribers.Clear();
                                Loaded = false;
                            }
                            break;
                    }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // the last stream left
            }
            finally
            {
                foreach (var sub in _subscribers) sub.End();
                while (_inbox.Reader.TryRead(out var m)) if (m is Join j) j.Done.TrySetCanceled();
            }
        }

        private async Task JoinNowAsync(Join join, CancellationToken ct)
        {
            try
            {
                if (!Loaded)
                {
                    await LoadAsync(ct);
                    Loaded = true;
                }
                var snapshot = await SnapshotAsync(ct);
                join.Subscriber.Open(snapshot.Count + 1024);
                foreach (var (key, value) in snapshot) join.Subscriber.Send(Event("child_added", key, value));
                join.Subscriber.Send(Ready);
                _subscribers.Add(join.Subscriber);
                join.Done.TrySetResult();
            }
            catch (Exception e)
            {
                join.Done.TrySetException(e);
            }
        }

        /// <summary>Reads the hub's state for the first subscriber.</summary>
        protected abstract Task LoadAsync(CancellationToken ct);

        /// <summary>The children a new subscriber starts with.</summary>
        protected abstract Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> SnapshotAsync(CancellationToken ct);

        /// <summary>The node itself or one above it was replaced, or changes were lost: compare everything.</summary>
        protected abstract Task ReloadAsync(List<string> events, CancellationToken ct);

        /// <summary>A write below the node, at <see cref="Change.Path"/>.</summary>
        protected abstract Task ApplyAsync(Change change, List<string> events, CancellationToken ct);

        /// <summary>The child key a path below the node falls in, and the rest of the path inside that child.</summary>
        protected (string Key, string Inner) Split(string changed)
        {
            var rel = Path.Length == 0 ? changed : changed[(Path.Length + 1)..];
            var slash = rel.IndexOf('/');
            return slash < 0 ? (rel, "") : (rel[..slash], rel[(slash + 1)..]);
        }

        /// <summary>The value a change wrote, read back when it was too large to travel with the notice.</summary>
        protected async Task<JsonNode?> ValueOfAsync(Change c, CancellationToken ct) =>
            c.ValueKnown ? c.Value : await Store.GetAsync(c.Path, ct, Budget);

        protected const string Ready = "event: ready\ndata: {}\n\n";

        protected static string Event(string evt, string key, JsonNode? value) =>
            Sse(evt, new JsonObject { ["key"] = key, ["value"] = value?.DeepClone() });

        protected static string Delta(string key, string rest, JsonNode? value) =>
            Sse("child_changed", new JsonObject { ["key"] = key, ["path"] = rest, ["value"] = value?.DeepClone() });

        protected static string Removed(string key) => Sse("child_removed", new JsonObject { ["key"] = key });

        private static string Sse(string evt, JsonObject data) => "event: " + evt + "\ndata: " + data.ToJsonString() + "\n\n";
    }

    /// <summary>All children of a node. Only their keys are kept; a new subscriber's snapshot is read afresh.</summary>
    private sealed class ChildrenHub(StreamHubs owner, string id, string path) : Hub(owner, id, path)
    {
        private readonly HashSet<string> _known = new(StringComparer.Ordinal);

        private async Task<List<KeyValuePair<string, JsonNode?>>> ReadChildrenAsync(CancellationToken ct) =>
            await Store.GetAsync(Path, ct, Budget) is JsonObject obj
                ? obj.Select(kv => KeyValuePair.Create(kv.Key, kv.Value)).ToList()
                : [];

        protected override async Task LoadAsync(CancellationToken ct)
        {
            _known.Clear();
            foreach (var (key, _) in await ReadChildrenAsync(ct)) _known.Add(key);
        }

        protected override async Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> SnapshotAsync(CancellationToken ct) => await ReadChildrenAsync(ct);

        protected override async Task ReloadAsync(List<string> events, CancellationToken ct)
        {
            var now = await ReadChildrenAsync(ct);
            var present = now.Select(c => c.Key).ToHashSet(StringComparer.Ordinal);
            foreach (var gone in _known.Where(k => !present.Contains(k)).ToList())
            {
                _known.Remove(gone);
                events.Add(Removed(gone));
            }
            foreach (var (key, value) in now) events.Add(Event(_known.Add(key) ? "child_added" : "child_changed", key, value));
        }

        protected override async Task ApplyAsync(Change c, List<string> events, CancellationToken ct)
        {
            var (key, rest) = Split(c.Path);
            var value = await ValueOfAsync(c, ct);
            if (rest.Length == 0)
            {
                if (value is null)
                {
                    if (_known.Remove(key)) events.Add(Removed(key));
                }
                else
                {
                    events.Add(Event(_known.Add(key) ? "child_added" : "child_changed", key, value));
                }
            }
            else if (_known.Contains(key))
            {
                // A removal deep inside may have left the child empty, and an empty child is gone.
                if (value is null && !await Store.ExistsAsync(JsonTree.Join(Path, key), ct))
                {
                    _known.Remove(key);
                    events.Add(Removed(key));
                }
                else
                {
                    events.Add(Delta(key, rest, value));
                }
            }
            else if (value is not null)
            {
                _known.Add(key);
                events.Add(Event("child_added", key, JsonTree.Patch(null, rest, value)));
            }
            if (_known.Count > Budget.MaxLeaves) throw new ReadTooLargeException();
        }
    }

    /// <summary>
    /// The children a query answers with (the score table's best N). Kept with their values, so a
    /// new subscriber's snapshot costs nothing. A change to a child's ordering value, or a child
    /// that appears or goes, asks the index which keys the window holds now; everything else is a
    /// delta for a child in the window, or nothing at all.
    /// </summary>
    private sealed class WindowHub(StreamHubs owner, string id, string path, DbQuery query) : Hub(owner, id, path)
    {
        private List<string> _order = [];
        private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

        protected override async Task LoadAsync(CancellationToken ct)
        {
            var answer = await Store.QueryAsync(Path, query, ct, Budget);
            _order = answer.Select(c => c.Key).ToList();
            _values.Clear();
            foreach (var (key, value) in answer) _values[key] = value;
        }

        protected override Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> SnapshotAsync(CancellationToken ct) =>
            Task.FromResult<IReadOnlyList<KeyValuePair<string, JsonNode?>>>(_order.Select(k => KeyValuePair.Create(k, _values[k])).ToList());

        protected override async Task ReloadAsync(List<string> events, CancellationToken ct)
        {
            var old = new Dictionary<string, JsonNode?>(_values, StringComparer.Ordinal);
            await LoadAsync(ct);
            foreach (var gone in old.Keys.Where(k => !_values.ContainsKey(k))) events.Add(Removed(gone));
            foreach (var key in _order)
            {
                if (!old.TryGetValue(key, out var before)) events.Add(Event("child_added", key, _values[key]));
                else if (!JsonNode.DeepEquals(before, _values[key])) events.Add(Event("child_changed", key, _values[key]));
            }
        }

        protected override async Task ApplyAsync(Change c, List<string> events, CancellationToken ct)
        {
            var (key, rest) = Split(c.Path);
            var value = await ValueOfAsync(c, ct);
            var slash = rest.IndexOf('/');
            var first = slash < 0 ? rest : rest[..slash];
            var membershipMayChange = query.OrderBy is null || rest.Length == 0 || first == query.OrderBy;
            if (!membershipMayChange)
            {
                if (!_values.TryGetValue(key, out var held)) return;
                _values[key] = JsonTree.Patch(held, rest, value);
                events.Add(Delta(key, rest, value));
                return;
            }
            if (query.OrderBy is null)
            {
                await ReloadAsync(events, ct);
                return;
            }

            var now = await Store.QueryKeysAsync(Path, query, ct);
            var inWindow = now.ToHashSet(StringComparer.Ordinal);
            foreach (var gone in _order.Where(k => !inWindow.Contains(k)))
            {
                _values.Remove(gone);
                events.Add(Removed(gone));
            }
            foreach (var k in now)
            {
                if (_values.TryGetValue(k, out var held))
                {
                    if (k != key) continue;
                    _values[k] = JsonTree.Patch(held, rest, value);
                    events.Add(rest.Length == 0 ? Event("child_changed", k, value) : Delta(k, rest, value));
                }
                else
                {
                    // A child entering the window: the write itself when it replaced the child whole, else read.
                    var entering = k == key && rest.Length == 0 && c.ValueKnown
                        ? value?.DeepClone()
                        : await Store.GetAsync(JsonTree.Join(Path, k), ct, Budget);
                    _values[k] = entering;
                    events.Add(Event("child_added", k, entering));
                }
            }
            _order = now.ToList();
        }
    }
}
