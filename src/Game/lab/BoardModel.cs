namespace PastryMatch;

/// <summary>
/// A plain copy of the grid for a bot to think on: tags, special pieces, holes, tiles and exits, with
/// the board's own rules for lines, bombs, tile damage and falling. New pieces are unknown to a
/// player, so the copy does not refill: cells that would be refilled stay empty, and a cascade is
/// followed only as far as the pieces already on the board carry it. Chance is left out where the
/// game draws (a shape may give a fortune cookie instead; a fortune outcome is taken as its likeliest,
/// a line, at its odds). Nothing here touches the live board or its random source.
/// </summary>
public sealed class BoardModel
{
    /// <summary>What a piece does besides its colour.</summary>
    public enum Special : byte { None, Row, Column, Adjacent, Colour, Cherry, Fortune }

    /// <summary>A fortune cookie gives a line half the time and something as good a sixth of it; the rest costs the cell.</summary>
    public const double FortuneOdds = 0.55;

    public readonly int Width, Height;
    private readonly string?[,] _tag;
    private readonly Special[,] _kind;
    private readonly bool[,] _fired;
    private readonly bool[,] _hole, _exit;
    private readonly int[,] _breakable, _lock, _concrete;
    private readonly bool[,] _marked;
    private readonly bool _tutorial;

    /// <summary>What a swap brought about on the copy.</summary>
    public sealed class Outcome
    {
        /// <summary>Things removed, by the tag the goals count them under (piece tags, tile tags, "Collectable").</summary>
        public readonly Dictionary<string, int> Removed = new(StringComparer.Ordinal);
        /// <summary>Hit points taken off tiles, by tile tag (a tile that breaks counts here too).</summary>
        public readonly Dictionary<string, int> TileHits = new(StringComparer.Ordinal);
        public int PiecesCleared;
        public int Links;
        /// <summary>Rows the collectables came down, summed.</summary>
        public int CollectableRowsDown;
        /// <summary>How much nearer the collectables stand to an exit they can fall into (rows, and columns at double weight).</summary>
        public int CollectableStepsCloser;
        /// <summary>Special pieces the lines made, where they now stand.</summary>
        public readonly List<(int Column, int Row, Special Kind)> SpecialsMade = new();
        /// <summary>Specials that went off: bombs in lines, and the swapped colour bomb, cherry bomb or fortune cookie.</summary>
        public int SpecialsFired;
        /// <summary>How likely the outcome is: 1, or the fortune's odds when a cookie was opened.</summary>
        public double Chance = 1;

        internal void Count(string tag) => Removed[tag] = Removed.GetValueOrDefault(tag) + 1;
        internal void Hit(string tag) => TileHits[tag] = TileHits.GetValueOrDefault(tag) + 1;
    }

    public BoardModel(Board b)
    {
        Width = b.width;
        Height = b.height;
        _tutorial = b.isTutorial;
        _tag = new string?[Width, Height];
        _kind = new Special[Width, Height];
        _fired = new bool[Width, Height];
        _hole = new bool[Width, Height];
        _exit = new bool[Width, Height];
        _breakable = new int[Width, Height];
        _lock = new int[Width, Height];
        _concrete = new int[Width, Height];
        _marked = new bool[Width, Height];
        for (int i = 0; i < Width; i++)
            for (int j = 0; j < Height; j++)
            {
                var piece = b.allCircles[i, j];
                _tag[i, j] = piece?.tag;
                if (piece?.GetComponent<Circle>() is { } p)
                {
                    _kind[i, j] = KindOf(p);
                    _fired[i, j] = p.isExploded;
                }
                _hole[i, j] = b.blankSpaces[i, j];
                _exit[i, j] = b.backGroundExitTiles[i, j];
                _breakable[i, j] = b.breakableTiles[i, j]?.hitPoints ?? 0;
                _lock[i, j] = b.lockTiles[i, j]?.hitPoints ?? 0;
                _concrete[i, j] = b.concreteTiles[i, j]?.hitPoints ?? 0;
            }
    }

    private static Special KindOf(Circle p)
        => p.isColorBomb ? Special.Colour
        : p.isCherryBomb ? Special.Cherry
        : p.isFortuneCookie && !p.FortuneOpened ? Special.Fortune
        : p.isRowBomb ? Special.Row
        : p.isColumnBomb ? Special.Column
        : p.isAdjacentBomb ? Special.Adjacent
        : Special.None;

    private BoardModel(BoardModel o)
    {
        Width = o.Width;
        Height = o.Height;
        _tutorial = o._tutorial;
        _tag = (string?[,])o._tag.Clone();
        _kind = (Special[,])o._kind.Clone();
        _fired = (bool[,])o._fired.Clone();
        _hole = o._hole;
        _exit = o._exit;
        _breakable = (int[,])o._breakable.Clone();
        _lock = (int[,])o._lock.Clone();
        _concrete = (int[,])o._concrete.Clone();
        _marked = new bool[Width, Height];
    }

    public BoardModel Copy() => new(this);

    public string? TagAt(int column, int row) => _tag[column, row];

    public Special KindAt(int column, int row) => _kind[column, row];

    /// <summary>How many pieces of a tag the grid holds.</summary>
    public int CountOf(string tag)
    {
        int n = 0;
        foreach (var t in _tag) if (t == tag) n++;
        return n;
    }

    /// <summary>How many tiles of a kind still stand, by the tag the goals count them under.</summary>
    public int TilesLeft(string tileTag)
    {
        var table = tileTag switch { "Breakable Tile" => _breakable, "Concrete" => _concrete, BoardTemplates.LockTag => _lock, _ => null };
        if (table == null) return 0;
        int n = 0;
        foreach (var hp in table) if (hp > 0) n++;
        return n;
    }

    private bool Movable(int c, int r) => _tag[c, r] != null && _lock[c, r] == 0 && _concrete[c, r] == 0;

    private static bool FiresOnSwap(Special k) => k is Special.Colour or Special.Cherry or Special.Fortune;

    /// <summary>
    /// The swaps to the right or upward a player may make on this copy that do something: line up
    /// three, or swap a colour bomb, cherry bomb or fortune cookie.
    /// </summary>
    public List<SwapSearch.Swap> UsefulSwaps()
    {
        var list = new List<SwapSearch.Swap>();
        for (int c = 0; c < Width; c++)
            for (int r = 0; r < Height; r++)
            {
                if (!Movable(c, r)) continue;
                if (c + 1 < Width && Movable(c + 1, r) && Useful(c, r, c + 1, r)) list.Add(new SwapSearch.Swap(c, r, "right"));
                if (r + 1 < Height && Movable(c, r + 1) && Useful(c, r, c, r + 1)) list.Add(new SwapSearch.Swap(c, r, "up"));
            }
        return list;
    }

    private bool Useful(int c1, int r1, int c2, int r2)
    {
        if (FiresOnSwap(_kind[c1, r1]) || FiresOnSwap(_kind[c2, r2])) return true;
        Exchange(c1, r1, c2, r2);
        bool line = InLine(c1, r1) || InLine(c2, r2);
        Exchange(c1, r1, c2, r2);
        return line;
    }

    private bool InLine(int c, int r)
    {
        var t = _tag[c, r];
        if (t == null || t == "Collectable") return false;
        int Run(int dc, int dr)
        {
            int n = 0;
            for (int x = c + dc, y = r + dr; x >= 0 && y >= 0 && x < Width && y < Height && Joins(t, x, y); x += dc, y += dr) n++;
            return n;
        }
        return Run(-1, 0) + Run(1, 0) >= 2 || Run(0, -1) + Run(0, 1) >= 2;
    }

    private void Exchange(int c1, int r1, int c2, int r2)
    {
        (_tag[c1, r1], _tag[c2, r2]) = (_tag[c2, r2], _tag[c1, r1]);
        (_kind[c1, r1], _kind[c2, r2]) = (_kind[c2, r2], _kind[c1, r1]);
        (_fired[c1, r1], _fired[c2, r2]) = (_fired[c2, r2], _fired[c1, r1]);
    }

    /// <summary>Plays a swap (the swiped piece and the neighbour it goes to) and its cascade on this copy.</summary>
    public Outcome Play(SwapSearch.Swap s)
    {
        int c1 = s.Column, r1 = s.Row;
        int c2 = s.Column + (int)s.Direction.X, r2 = s.Row + (int)s.Direction.Y;
        var o = new Outcome();
        int before = CollectableDistance();
        Special a = _kind[c1, r1], b = _kind[c2, r2];
        Exchange(c1, r1, c2, r2);
        // After the exchange the swiped piece stands at (c2, r2), its partner at (c1, r1).
        bool fired = true;
        if (a == Special.Cherry || b == Special.Cherry || (a == Special.Colour && b == Special.Colour)) Sweep(o);
        else if (a == Special.Colour || b == Special.Colour)
        {
            var (bc, br, pc, pr) = a == Special.Colour ? (c2, r2, c1, r1) : (c1, r1, c2, r2);
            var colour = _tag[pc, pr];
            if (colour == "Collectable") { Exchange(c1, r1, c2, r2); return o; }
            for (int i = 0; i < Width; i++)
                for (int j = 0; j < Height; j++)
                    if (_tag[i, j] == colour) _marked[i, j] = true;
            _marked[bc, br] = true;
        }
        else if (a == Special.Fortune || b == Special.Fortune)
        {
            // The likeliest outcome: the row (or column) through the swiped piece's new cell.
            o.Chance = FortuneOdds;
            bool row = s.Dir is "right" or "left";
            for (int k = 0; k < (row ? Width : Height); k++)
            {
                int i = row ? k : c2, j = row ? r2 : k;
                if (_tag[i, j] != null && _tag[i, j] != "Collectable") _marked[i, j] = true;
            }
            _marked[a == Special.Fortune ? c2 : c1, a == Special.Fortune ? r2 : r1] = true;
        }
        else fired = false;
        if (fired)
        {
            o.SpecialsFired++;
            Clear(o);
            Fall(o);
            Settle(o, null, null, false);
        }
        else Settle(o, (c2, r2), (c1, r1), s.Dir is "up" or "down");
        o.CollectableStepsCloser = before - CollectableDistance();
        return o;
    }

    /// <summary>The detection and clearing passes until no line stands; the first may make its special on the moved piece.</summary>
    private void Settle(Outcome o, (int C, int R)? moved, (int C, int R)? partner, bool vertical)
    {
        while (MarkLines())
        {
            o.Links++;
            // A bomb going off in this pass means no special piece is made from it.
            if (!FireBombs(o)) MakeSpecial(o, moved, partner, vertical);
            moved = partner = null;
            Clear(o);
            Fall(o);
        }
    }

    /// <summary>
    /// Sets off the bomb or cookie at a cell as if a line took it (a colour bomb takes the colour given)
    /// and plays the cascade: what the piece is worth in that cell.
    /// </summary>
    public Outcome FireAt(int column, int row, string? colour)
    {
        var o = new Outcome();
        int before = CollectableDistance();
        if (_kind[column, row] == Special.Colour)
        {
            for (int i = 0; i < Width; i++)
                for (int j = 0; j < Height; j++)
                    if (_tag[i, j] == colour) _marked[i, j] = true;
            o.SpecialsFired++;
        }
        _marked[column, row] = true;
        FireBombs(o);
        Clear(o);
        Fall(o);
        Settle(o, null, null, false);
        o.CollectableStepsCloser = before - CollectableDistance();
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

    /// <summary>
    /// Row, column and adjacent bombs among the marked pieces go off, each once, and take their row,
    /// column or block with them (up to the collectables, not under concrete); the bombs they reach go
    /// off in turn. Row and column bombs knock a hit off every concrete tile on their line.
    /// </summary>
    private bool FireBombs(Outcome o)
    {
        bool any = false, again = true;
        while (again)
        {
            again = false;
            for (int c = 0; c < Width; c++)
                for (int r = 0; r < Height; r++)
                {
                    if (!_marked[c, r] || _fired[c, r] || _kind[c, r] is not (Special.Row or Special.Column or Special.Adjacent)) continue;
                    _fired[c, r] = true;
                    any = again = true;
                    o.SpecialsFired++;
                    var k = _kind[c, r];
                    if (k == Special.Row) { MarkRun(c, r, 1, 0); HitConcreteAlong(o, c, r, true); }
                    else if (k == Special.Column) { MarkRun(c, r, 0, 1); HitConcreteAlong(o, c, r, false); }
                    else
                        for (int i = c - 1; i <= c + 1; i++)
                            for (int j = r - 1; j <= r + 1; j++)
                                if (i >= 0 && j >= 0 && i < Width && j < Height && Paintable(i, j)) _marked[i, j] = true;
                }
        }
        return any;
    }

    private bool Paintable(int c, int r) => _tag[c, r] != null && _tag[c, r] != "Collectable" && _concrete[c, r] == 0;

    private void MarkRun(int c, int r, int dc, int dr)
    {
        foreach (int sign in new[] { -1, 1 })
            for (int x = c + sign * dc, y = r + sign * dr; x >= 0 && y >= 0 && x < Width && y < Height; x += sign * dc, y += sign * dr)
            {
                if (_tag[x, y] == "Collectable") break;
                if (Paintable(x, y)) _marked[x, y] = true;
            }
    }

    private void HitConcreteAlong(Outcome o, int c, int r, bool row)
    {
        for (int k = 0; k < (row ? Width : Height); k++)
        {
            int i = row ? k : c, j = row ? r : k;
            if (_concrete[i, j] > 0) HitTile(o, _concrete, i, j, "Concrete");
        }
    }

    /// <summary>
    /// A line of four makes a row or column bomb, five a colour bomb, two crossing lines of three an
    /// adjacent bomb, on the moved piece (else its partner) or, in a cascade, the first piece showing
    /// the shape. In play a shape often gives a fortune cookie instead; the copy keeps the shape's piece.
    /// </summary>
    private void MakeSpecial(Outcome o, (int C, int R)? moved, (int C, int R)? partner, bool vertical)
    {
        for (int c = 0; c < Width; c++)
            for (int r = 0; r < Height; r++)
            {
                if (!_marked[c, r]) continue;
                var t = _tag[c, r]!;
                int rowCount = 0, colCount = 0;
                for (int i = 0; i < Width; i++) if (i != c && _marked[i, r] && _tag[i, r] == t) rowCount++;
                for (int j = 0; j < Height; j++) if (j != r && _marked[c, j] && _tag[c, j] == t) colCount++;
                Special kind = rowCount >= 4 || colCount >= 4 ? Special.Colour
                    : rowCount == 2 && colCount == 2 ? Special.Adjacent
                    : rowCount == 3 || colCount == 3 ? (vertical && moved != null ? Special.Column : Special.Row)
                    : Special.None;
                if (kind == Special.None) continue;
                (int C, int R)? at = moved is { } m && _marked[m.C, m.R] && _tag[m.C, m.R] == t ? m
                    : partner is { } p && _marked[p.C, p.R] && _tag[p.C, p.R] == t ? p
                    : moved == null ? (c, r) : null;
                if (at is not { } cell || _kind[cell.C, cell.R] is not Special.None) return;
                _marked[cell.C, cell.R] = false;
                _kind[cell.C, cell.R] = kind;
                if (kind == Special.Colour) _tag[cell.C, cell.R] = "ColorBomb";
                o.SpecialsMade.Add((cell.C, cell.R, kind));
                return;
            }
    }

    /// <summary>Cherry bomb, or two colour bombs: every tile loses a hit, every piece not under one goes.</summary>
    private void Sweep(Outcome o)
    {
        for (int i = 0; i < Width; i++)
            for (int j = 0; j < Height; j++)
            {
                if (_tag[i, j] == null || _tag[i, j] == "Collectable") continue;
                if (_breakable[i, j] > 0) HitTile(o, _breakable, i, j, "Breakable Tile");
                else if (_lock[i, j] > 0) HitTile(o, _lock, i, j, BoardTemplates.LockTag);
                else if (_concrete[i, j] > 0) HitTile(o, _concrete, i, j, "Concrete");
                else _marked[i, j] = true;
            }
        // The sweep removes pieces without hitting the tiles again.
        for (int i = 0; i < Width; i++)
            for (int j = 0; j < Height; j++)
                if (_marked[i, j]) Remove(o, i, j);
        Array.Clear(_marked);
    }

    private static bool HitTile(Outcome o, int[,] table, int c, int r, string tag)
    {
        o.Hit(tag);
        if (--table[c, r] != 0) return false;
        o.Count(tag);
        return true;
    }

    private void Remove(Outcome o, int c, int r)
    {
        o.Count(_tag[c, r]!);
        o.PiecesCleared++;
        _tag[c, r] = null;
        _kind[c, r] = Special.None;
        _fired[c, r] = false;
    }

    private void Clear(Outcome o)
    {
        for (int i = 0; i < Width; i++)
            for (int j = 0; j < Height; j++)
            {
                if (!_marked[i, j] || _tag[i, j] == null) continue;
                if (_breakable[i, j] > 0) HitTile(o, _breakable, i, j, "Breakable Tile");
                bool freed = _lock[i, j] > 0 && HitTile(o, _lock, i, j, BoardTemplates.LockTag);
                HitConcrete(o, i - 1, j);
                HitConcrete(o, i + 1, j);
                HitConcrete(o, i, j - 1);
                HitConcrete(o, i, j + 1);
                // The board reports the piece to the goals even when its lock breaks and it stays.
                if (freed) { o.Count(_tag[i, j]!); o.PiecesCleared++; }
                else Remove(o, i, j);
            }
        Array.Clear(_marked);
    }

    private void HitConcrete(Outcome o, int c, int r)
    {
        if (c < 0 || r < 0 || c >= Width || r >= Height || _concrete[c, r] == 0) return;
        HitTile(o, _concrete, c, r, "Concrete");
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
                    var kind = _kind[i, k];
                    bool fired = _fired[i, k];
                    _tag[i, k] = null;
                    _kind[i, k] = Special.None;
                    _fired[i, k] = false;
                    if (t == "Collectable")
                    {
                        o.CollectableRowsDown += k - j;
                        if (_exit[i, j]) { o.Count("Collectable"); j = -1; break; }
                    }
                    _tag[i, j] = t;
                    _kind[i, j] = kind;
                    _fired[i, j] = fired;
                    break;
                }
            }
    }

    /// <summary>
    /// How far the collectables stand from the exits they could fall into: rows down to the nearest exit
    /// at or below them, a column across counting double (only swaps move a jar sideways).
    /// </summary>
    public int CollectableDistance()
    {
        int total = 0;
        for (int c = 0; c < Width; c++)
            for (int r = 0; r < Height; r++)
            {
                if (_tag[c, r] != "Collectable") continue;
                int best = int.MaxValue;
                for (int x = 0; x < Width; x++)
                    for (int y = 0; y <= r; y++)
                        if (_exit[x, y]) best = Math.Min(best, r - y + 2 * Math.Abs(x - c));
                if (best != int.MaxValue) total += best;
            }
        return total;
    }
}
