namespace PastryMatch;

/// <summary>
/// A plain copy of the grid for a bot to think on: tags, holes, tiles and exits, with the board's own
/// rules for lines, tile damage and falling. New pieces are unknown to a player, so the copy does not
/// refill: cells that would be refilled stay empty, and a cascade is followed only as far as the
/// pieces already on the board carry it. Nothing here touches the live board or its random source.
/// </summary>
public sealed class BoardModel
{
    public readonly int Width, Height;
    private readonly string?[,] _tag;
    private readonly bool[,] _hole, _exit;
    private readonly int[,] _breakable, _lock, _concrete;
    private readonly bool[,] _marked;

    /// <summary>What a swap brought about on the copy.</summary>
    public sealed class Outcome
    {
        /// <summary>Things removed, by the tag the goals count them under (piece tags, tile tags, "Collectable").</summary>
        public readonly Dictionary<string, int> Removed = new(StringComparer.Ordinal);
        public int PiecesCleared;
        public int Links;
        /// <summary>Rows the collectables came down, summed.</summary>
        public int CollectableRowsDown;

        internal void Count(string tag) => Removed[tag] = Removed.GetValueOrDefault(tag) + 1;
    }

    public BoardModel(Board b)
    {
        Width = b.width;
        Height = b.height;
        _tag = new string?[Width, Height];
        _hole = new bool[Width, Height];
        _exit = new bool[Width, Height];
        _breakable = new int[Width, Height];
        _lock = new int[Width, Height];
        _concrete = new int[Width, Height];
        _marked = new bool[Width, Height];
        for (int i = 0; i < Width; i++)
            for (int j = 0; j < Height; j++)
            {
                _tag[i, j] = b.allCircles[i, j]?.tag;
                _hole[i, j] = b.blankSpaces[i, j];
                _exit[i, j] = b.backGroundExitTiles[i, j];
                _breakable[i, j] = b.breakableTiles[i, j]?.hitPoints ?? 0;
                _lock[i, j] = b.lockTiles[i, j]?.hitPoints ?? 0;
                _concrete[i, j] = b.concreteTiles[i, j]?.hitPoints ?? 0;
            }
    }

    private BoardModel(BoardModel o)
    {
        Width = o.Width;
        Height = o.Height;
        _tag = (string?[,])o._tag.Clone();
        _hole = o._hole;
        _exit = o._exit;
        _breakable = (int[,])o._breakable.Clone();
        _lock = (int[,])o._lock.Clone();
        _concrete = (int[,])o._concrete.Clone();
        _marked = new bool[Width, Height];
    }

    public BoardModel Copy() => new(this);

    public string? TagAt(int column, int row) => _tag[column, row];

    /// <summary>Plays a swap (right or up from the cell, as the swap search lists them) and its cascade on this copy.</summary>
    public Outcome Play(SwapSearch.Swap s)
    {
        int c2 = s.Column + (int)s.Direction.X, r2 = s.Row + (int)s.Direction.Y;
        (_tag[s.Column, s.Row], _tag[c2, r2]) = (_tag[c2, r2], _tag[s.Column, s.Row]);
        var o = new Outcome();
        while (MarkLines())
        {
            o.Links++;
            Clear(o);
            Fall(o);
        }
        return o;
    }

    private bool Joins(string tag, int c, int r) => _tag[c, r] == tag && _concrete[c, r] == 0;

    private bool MarkLines()
    {
        bool any = false;
        Array.Clear(_marked);
        for (int c = 0; c < Width; c++)
            for (int r = 0; r < Height; r++)
            {
                var t = _tag[c, r];
                if (t == null || t == "Collectable") continue;
                if (c > 0 && c < Width - 1 && Joins(t, c - 1, r) && Joins(t, c + 1, r))
                    any = _marked[c, r] = _marked[c - 1, r] = _marked[c + 1, r] = true;
                if (r > 0 && r < Height - 1 && Joins(t, c, r - 1) && Joins(t, c, r + 1))
                    any = _marked[c, r] = _marked[c, r - 1] = _marked[c, r + 1] = true;
            }
        return any;
    }

    private void Clear(Outcome o)
    {
        for (int i = 0; i < Width; i++)
            for (int j = 0; j < Height; j++)
            {
                if (!_marked[i, j] || _tag[i, j] == null) continue;
                if (_breakable[i, j] > 0 && --_breakable[i, j] == 0) o.Count("Breakable Tile");
                bool freed = false;
                if (_lock[i, j] > 0 && --_lock[i, j] == 0) { o.Count(BoardTemplates.LockTag); freed = true; }
                Hit(o, i - 1, j);
                Hit(o, i + 1, j);
                Hit(o, i, j - 1);
                Hit(o, i, j + 1);
                // The board reports the piece to the goals even when its lock breaks and it stays.
                o.Count(_tag[i, j]!);
                o.PiecesCleared++;
                if (!freed) _tag[i, j] = null;
            }
    }

    private void Hit(Outcome o, int c, int r)
    {
        if (c < 0 || r < 0 || c >= Width || r >= Height || _concrete[c, r] == 0) return;
        if (--_concrete[c, r] == 0) o.Count("Concrete");
    }

    private void Fall(Outcome o)
    {
        for (int i = 0; i < Width; i++)
            for (int j = 0; j < Height; j++)
            {
                if (_hole[i, j] || _tag[i, j] != null) continue;
                for (int k = j + 1; k < Height; k++)
                {
                    if (_concrete[i, k] > 0 || _lock[i, k] > 0 || _hole[i, k]) break;
                    var t = _tag[i, k];
                    if (t == null) continue;
                    _tag[i, k] = null;
                    if (t == "Collectable")
                    {
                        o.CollectableRowsDown += k - j;
                        if (_exit[i, j]) { o.Count("Collectable"); j = -1; break; }
                    }
                    _tag[i, j] = t;
                    break;
                }
            }
    }
}
