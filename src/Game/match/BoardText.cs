using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The board written as text, rows from the top down, one token per cell: a colour letter
/// (R B G N Y) with "-" row bomb, "|" column bomb, "+" adjacent bomb; C colour bomb, K cherry bomb,
/// F fortune cookie, @ collectable, . empty, # hole. Tiles: . none, b/l/c with hit points, x exit.
/// </summary>
public static class BoardText
{
    public static string Letter(string tag) => PieceKinds.OfTag(tag)?.LetterText ?? "?";

    public static string TagOf(char letter) =>
        PieceKinds.ColourOfLetter(letter)?.Tag ?? throw new ArgumentException($"no piece colour for '{letter}'");

    public static string Cell(Board b, int column, int row)
    {
        if (b.blankSpaces[column, row]) return "#";
        var p = b.allCircles[column, row];
        if (p == null) return ".";
        string s = Letter(p.tag);
        var c = p.GetComponent<Circle>();
        if (c != null && s.Length == 1 && "RBGNY".Contains(s[0]))
        {
            if (c.isRowBomb) s += "-";
            else if (c.isColumnBomb) s += "|";
            else if (c.isAdjacentBomb) s += "+";
        }
        return s;
    }

    public static string Tile(Board b, int column, int row)
    {
        if (b.concreteTiles[column, row] is { } c) return "c" + c.hitPoints;
        if (b.lockTiles[column, row] is { } l) return "l" + l.hitPoints;
        if (b.breakableTiles[column, row] is { } k) return "b" + k.hitPoints;
        if (b.backGroundExitTiles[column, row]) return "x";
        return ".";
    }

    public static string[] Rows(Board b) => RowsOf(b, Cell);

    public static string[] TileRows(Board b) => RowsOf(b, Tile);

    private static string[] RowsOf(Board b, Func<Board, int, int, string> token)
    {
        var rows = new string[b.height];
        for (int j = b.height - 1; j >= 0; j--)
        {
            var cells = new string[b.width];
            for (int i = 0; i < b.width; i++) cells[i] = token(b, i, j);
            rows[b.height - 1 - j] = string.Join(" ", cells);
        }
        return rows;
    }
}

/// <summary>Looks at swaps on the grid table without touching the board: what a player (or a bot) could do.</summary>
public static class SwapSearch
{
    public readonly record struct Swap(int Column, int Row, string Dir)
    {
        public Vector2 Direction => Dir switch
        {
            "right" => Vector2.UnitX,
            "up" => Vector2.UnitY,
            "left" => -Vector2.UnitX,
            _ => -Vector2.UnitY,
        };
    }

    /// <summary>Every swap to the right or upward that the player may make and that lines up three or more.</summary>
    public static List<Swap> LineMakingSwaps(Board b)
    {
        var list = new List<Swap>();
        Search(b, list);
        return list;
    }

    /// <summary>The same, into a list of the caller's (emptied first), for searches made at every move.</summary>
    public static List<Swap> LineMakingSwaps(Board b, List<Swap> into)
    {
        into.Clear();
        Search(b, into);
        return into;
    }

    /// <summary>Whether <see cref="LineMakingSwaps"/> would find any, without making the list.</summary>
    public static bool AnyLineMakingSwap(Board b) => Search(b, null);

    /// <summary>Adds every line-making swap to <paramref name="into"/>, or with none stops at the first; true if there is one.</summary>
    private static bool Search(Board b, List<Swap>? into)
    {
        bool hasLine = b.CheckForMatches(), any = false;
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
                foreach (var (dx, dy, dir) in Forward)
                {
                    if (i + dx >= b.width || j + dy >= b.height || !Allowed(b, i, j, i + dx, j + dy) || !b.SwitchAndCheck(i, j, new Vector2(dx, dy), hasLine)) continue;
                    if (into == null) return true;
                    into.Add(new Swap(i, j, dir));
                    any = true;
                }
        return any;
    }

    private static readonly (int Dx, int Dy, string Dir)[] Forward = { (1, 0, "right"), (0, 1, "up") };

    private static readonly string[] Directions = { "right", "up", "left", "down" };

    /// <summary>
    /// Every swipe the board would carry out as a swap, in all four directions: the swiped piece
    /// and its neighbour both there, neither under a lock or concrete, both taking touches. Each
    /// pair comes twice, once from either side, because which piece is swiped matters (a fortune
    /// lands on the swiped piece's cell, a line of four follows the swipe's direction).
    /// </summary>
    public static List<Swap> PlayerSwipes(Board b)
    {
        var list = new List<Swap>();
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
                foreach (var dir in Directions)
                {
                    var s = new Swap(i, j, dir);
                    if (Takes(b, s)) list.Add(s);
                }
        return list;
    }

    /// <summary>Whether the board carries out this swipe as a swap (it may still be swapped back).</summary>
    public static bool Takes(Board b, Swap s)
    {
        int c2 = s.Column + (int)s.Direction.X, r2 = s.Row + (int)s.Direction.Y;
        if (!b.InGrid(s.Column, s.Row) || !b.InGrid(c2, r2)) return false;
        var own = b.allCircles[s.Column, s.Row]?.GetComponent<Collider2D>();
        return (own == null || own.enabled) && Allowed(b, s.Column, s.Row, c2, r2);
    }

    private static bool Allowed(Board b, int c1, int r1, int c2, int r2)
    {
        var p = b.allCircles[c1, r1];
        var q = b.allCircles[c2, r2];
        if (p == null || q == null) return false;
        if (b.lockTiles[c1, r1] != null || b.lockTiles[c2, r2] != null || b.concreteTiles[c1, r1] != null || b.concreteTiles[c2, r2] != null) return false;
        var area = q.GetComponent<Collider2D>();
        return area == null || area.enabled;
    }

    /// <summary>How many pieces the grid table holds in lines of three or more, as detection would mark them.</summary>
    public static int PiecesInLines(Board b)
    {
        var marked = new bool[b.width, b.height];
        int n = 0;
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
            {
                var p = b.allCircles[c, r];
                if (p == null || p.tag == "Collectable") continue;
                if (c > 0 && c < b.width - 1 && Joins(b, p, c - 1, r) && Joins(b, p, c + 1, r))
                    n += Mark(marked, c, r) + Mark(marked, c - 1, r) + Mark(marked, c + 1, r);
                if (r > 0 && r < b.height - 1 && Joins(b, p, c, r - 1) && Joins(b, p, c, r + 1))
                    n += Mark(marked, c, r) + Mark(marked, c, r - 1) + Mark(marked, c, r + 1);
            }
        return n;
    }

    private static bool Joins(Board b, GameObject p, int c, int r)
    {
        var o = b.allCircles[c, r];
        return o != null && b.concreteTiles[c, r] == null && o.tag == p.tag;
    }

    private static int Mark(bool[,] m, int c, int r)
    {
        if (m[c, r]) return 0;
        m[c, r] = true;
        return 1;
    }

    /// <summary>The swap that lines up the most pieces at once (the first of equals, in grid order).</summary>
    public static Swap? Greediest(Board b)
    {
        Swap? best = null;
        int most = 0;
        foreach (var s in LineMakingSwaps(b))
        {
            b.SwitchPieces(s.Column, s.Row, s.Direction);
            int n = PiecesInLines(b);
            b.SwitchPieces(s.Column, s.Row, s.Direction);
            if (n > most) { most = n; best = s; }
        }
        return best;
    }
}
