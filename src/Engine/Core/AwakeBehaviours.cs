namespace PastryMatch.Engine;

/// <summary>
/// The awake behaviours of one phase (FixedUpdate, Update or LateUpdate), in the order they became
/// live, so a frame walks the pieces that move and not a board of sleeping ones. A walk of this list
/// calls exactly whom a walk of the whole phase list would: one that falls asleep stays in the list
/// (and is passed over) until the next walk begins; one that wakes is put back in its place at once,
/// and in the middle of a walk it is still reached in that walk if it stands after the one running
/// now; one that becomes live during a walk waits for the next, as it did.
/// </summary>
internal sealed class AwakeBehaviours
{
    private readonly List<Behaviour> _items;
    private readonly byte _bit;
    private int _pos = -1;
    private long _bound;
    private bool _stale;

    public AwakeBehaviours(byte bit, int capacity)
    {
        _bit = bit;
        _items = new List<Behaviour>(capacity);
    }

    public int Count => _items.Count;

    public Behaviour this[int i] => _items[i];

    /// <summary>A behaviour just became live: the newest of all, so it goes last.</summary>
    public void Joined(Behaviour b)
    {
        _items.Add(b);
        b.InAwakeLists |= _bit;
    }

    /// <summary>One woke: back in its place, found by the order behaviours became live in.</summary>
    public void Woke(Behaviour b)
    {
        if ((b.InAwakeLists & _bit) != 0) return;
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_items[mid].Serial < b.Serial) lo = mid + 1;
            else hi = mid;
        }
        _items.Insert(lo, b);
        b.InAwakeLists |= _bit;
        // Woken by one that comes after it in the walk in hand: its turn has gone by this time.
        if (_pos >= 0 && lo <= _pos) _pos++;
    }

    /// <summary>One fell asleep or was destroyed: dropped when the next walk begins.</summary>
    public void Stale() => _stale = true;

    /// <summary>
    /// Begins a walk over those that were live when it began (<paramref name="newest"/> is the
    /// last of them to join); the first of them, or null.
    /// </summary>
    public Behaviour? First(long newest)
    {
        _pos = -1;
        if (_stale) Drop();
        _bound = newest;
        return Next();
    }

    /// <summary>The next one in the walk, or null at its end.</summary>
    public Behaviour? Next()
    {
        int p = _pos + 1;
        if (p < _items.Count && _items[p].Serial <= _bound)
        {
            _pos = p;
            return _items[p];
        }
        _pos = -1;
        return null;
    }

    private void Drop()
    {
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var b = _items[i];
            if (b.IsAsleep || b.Destroyed) b.InAwakeLists &= (byte)~_bit;
            else _items[kept++] = b;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _stale = false;
    }
}
