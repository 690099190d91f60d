using System.Numerics;

namespace PastryMatch.Tests;

/// <summary>
/// The random source of a test: seeded, with chosen answers queued for draws over a given range
/// (the bomb draw of 0 to 99, the fortune's line draw of 0 to 49, a kind out of N), so a
/// test can force one outcome while every other draw stays seeded.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly IRandom _inner;
    private readonly Dictionary<int, Queue<int>> _forced = new();

    public ScriptedRandom(int seed = 1) { _inner = new GameRandom(seed); }

    /// <summary>Queue answers for the next draws of Range(0, maxExclusive).</summary>
    public ScriptedRandom Force(int maxExclusive, params int[] values)
    {
        if (!_forced.TryGetValue(maxExclusive, out var q)) _forced[maxExclusive] = q = new Queue<int>();
        foreach (var v in values) q.Enqueue(v);
        return this;
    }

    public int Pending(int maxExclusive) => _forced.TryGetValue(maxExclusive, out var q) ? q.Count : 0;

    public int Range(int minInclusive, int maxExclusive)
        => minInclusive == 0 && _forced.TryGetValue(maxExclusive, out var q) && q.Count > 0 ? q.Dequeue() : _inner.Range(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) => _inner.Range(minInclusive, maxInclusive);

    public float value => _inner.value;
}

/// <summary>
/// Boards for bomb and cookie tests, written like the board fixture's rows with the bomb tokens
/// of the board text: a colour letter with "-" row bomb, "|" column bomb, "+" adjacent bomb;
/// C colour bomb, K cherry bomb, F fortune cookie.
/// </summary>
public static class SpecialsKit
{
    /// <summary>A started board with its special pieces made and a scripted random source in place.</summary>
    public static (BoardFixture F, ScriptedRandom Rng) Board(string[] rows, string[]? tiles = null, bool withLimit = false)
    {
        var f = new BoardFixture(rows, tiles, withLimit: withLimit);
        // A board without a move is dealt out again at once, and the picture would be lost.
        Assert.False(f.Board.deadLockedRoutine, "the picture has no move, so the board would be shuffled");
        var rng = new ScriptedRandom();
        f.Rt.Random = rng;
        MakeSpecials(f, rows);
        f.Started();
        return (f, rng);
    }

    public static void MakeSpecials(BoardFixture f, string[] rows)
    {
        int h = rows.Length;
        for (int j = 0; j < h; j++)
        {
            var cells = rows[h - 1 - j].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < cells.Length; i++)
            {
                var token = cells[i];
                if (f.At(i, j) == null) continue;
                var c = f.PieceAt(i, j);
                if (token.EndsWith("-")) c.MakeBomb(true);
                else if (token.EndsWith("|")) c.MakeBomb(false);
                else if (token.EndsWith("+")) c.MakeAdjacentBomb();
                else if (token == "C") c.MakeColorBomb();
                else if (token == "K") c.MakeCherryBomb();
                else if (token == "F") c.MakeFortuneCookie();
            }
        }
    }

    /// <summary>
    /// Rows from a picture of the cells that matter: letters and special tokens stand, every "."
    /// becomes a filler pastry (green, yellow, brown or blue) laid so that fillers never line up.
    /// </summary>
    public static string[] Fill(params string[] picture)
    {
        const string filler = "GYNB";
        int h = picture.Length;
        var rows = new string[h];
        for (int k = 0; k < h; k++)
        {
            int row = h - 1 - k;
            var cells = picture[k].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < cells.Length; c++)
                if (cells[c] == ".") cells[c] = filler[(c + 2 * row) % 4].ToString();
            rows[k] = string.Join(" ", cells);
        }
        return rows;
    }

    public static string Token(this BoardFixture f, int c, int r) => BoardText.Cell(f.Board, c, r);

    /// <summary>Every piece of the grid, with its cell.</summary>
    public static IEnumerable<(int C, int R, Circle P)> Pieces(this BoardFixture f)
    {
        var b = f.Board;
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
                if (b.allCircles[i, j] is { } o && o.GetComponent<Circle>() is { } c) yield return (i, j, c);
    }

    /// <summary>Runs until the swipe's detection pass has started (the two pieces entered their cells).</summary>
    public static void SwipeAndEnter(this BoardFixture f, int c, int r, string dir)
    {
        f.Swipe(c, r, dir);
        Assert.True(f.Host.RunUntil(() => f.Board.findAllMatchesCoFlag, 0.1), "the swap started no detection pass");
    }

    public static Vector3 Cell(int c, int r) => new(c, r, 0);
}
