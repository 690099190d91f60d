namespace PastryMatch;

/// <summary>A player for the level lab: looks at the resting board and picks the next swipe, or none.</summary>
public interface ILabBot
{
    SwapSearch.Swap? Choose(Board board);
}

public static class LabBots
{
    public static readonly string[] Names = { "random", "greedy", "lookahead", "specials", "any" };

    /// <summary>The bot of a name, with its own random source so its choices never draw on the game's.</summary>
    public static ILabBot Create(string name, int seed) => name switch
    {
        "random" => new RandomBot(seed),
        "greedy" => new GreedyBot(),
        "lookahead" => new LookaheadBot(),
        "specials" => new SpecialsBot(seed),
        "any" => new AnySwipeBot(seed),
        _ => throw new ArgumentException($"no bot called '{name}'"),
    };

    /// <summary>On a tutorial board, the swap between two touchable pieces that makes a line; otherwise none.</summary>
    public static SwapSearch.Swap? GuidedSwap(Board board)
    {
        if (!board.isTutorial) return null;
        foreach (var s in SwapSearch.LineMakingSwaps(board))
        {
            var d = s.Direction;
            var a = board.allCircles[s.Column, s.Row];
            var b = board.allCircles[s.Column + (int)d.X, s.Row + (int)d.Y];
            if (a?.GetComponent<Collider2D>() is { enabled: true } && b?.GetComponent<Collider2D>() is { enabled: true }) return s;
        }
        return null;
    }
}

/// <summary>Any swap that makes a line, drawn evenly.</summary>
public sealed class RandomBot(int seed) : ILabBot
{
    private readonly Random _rng = new(seed);
    private readonly List<SwapSearch.Swap> _swaps = new();

    public SwapSearch.Swap? Choose(Board board)
    {
        var all = SwapSearch.LineMakingSwaps(board, _swaps);
        return all.Count == 0 ? null : all[_rng.Next(all.Count)];
    }
}

/// <summary>The swap that lines up the most pieces at once.</summary>
public sealed class GreedyBot : ILabBot
{
    public SwapSearch.Swap? Choose(Board board) => SwapSearch.Greediest(board);
}

/// <summary>
/// Plays every possible swap on a copy of the board, cascade included, and takes the one that does
/// the most for the goals still open: pieces of a wanted colour, tiles broken, collectables brought
/// down. Points break ties, so on a level without goals it plays for score.
/// </summary>
public sealed class LookaheadBot : ILabBot
{
    /// <summary>A row that a collectable comes down is worth this much of one goal item.</summary>
    private const double RowDownWorth = 0.35;

    /// <summary>Each cleared piece adds this much, so bigger clears win among equals.</summary>
    private const double PieceWorth = 0.02;

    public SwapSearch.Swap? Choose(Board board)
    {
        var swaps = SwapSearch.LineMakingSwaps(board);
        if (swaps.Count == 0) return null;
        var open = OpenGoals(board);
        var model = new BoardModel(board);
        SwapSearch.Swap? best = null;
        double bestValue = double.NegativeInfinity;
        foreach (var s in swaps)
        {
            var outcome = model.Copy().Play(s);
            double v = Value(outcome, open);
            if (v > bestValue) { bestValue = v; best = s; }
        }
        return best;
    }

    /// <summary>How many of each goal are still wanted (goals already met are worth nothing more).</summary>
    private static Dictionary<string, int> OpenGoals(Board board)
    {
        var open = new Dictionary<string, int>(StringComparer.Ordinal);
        var goals = board.CurrentLevel?.levelGoals;
        if (goals == null) return open;
        foreach (var g in goals)
        {
            int left = g.numberNeeded - g.numberCollected;
            if (left > 0) open[g.matchValue] = open.GetValueOrDefault(g.matchValue) + left;
        }
        return open;
    }

    internal static double Value(BoardModel.Outcome o, Dictionary<string, int> open)
    {
        double v = o.PiecesCleared * PieceWorth;
        foreach (var (tag, wanted) in open)
            if (o.Removed.TryGetValue(tag, out int n)) v += Math.Min(n, wanted);
        if (open.ContainsKey("Collectable")) v += o.CollectableRowsDown * RowDownWorth;
        return v;
    }
}

/// <summary>
/// Plays like a player who loves special pieces: whenever a colour bomb, cherry bomb or unopened
/// fortune cookie can be swiped it swipes one (from either side, into any neighbour, a jam jar
/// included), else it moves a row, column or adjacent bomb into a line, else any line-making swap.
/// </summary>
public sealed class SpecialsBot(int seed) : ILabBot
{
    private readonly Random _rng = new(seed);

    public SwapSearch.Swap? Choose(Board board)
    {
        var fired = new List<SwapSearch.Swap>();
        foreach (var s in SwapSearch.PlayerSwipes(board))
            if (FiresOnSwap(board, s.Column, s.Row) || FiresOnSwap(board, s.Column + (int)s.Direction.X, s.Row + (int)s.Direction.Y)) fired.Add(s);
        if (fired.Count > 0) return fired[_rng.Next(fired.Count)];
        var lines = SwapSearch.LineMakingSwaps(board);
        if (lines.Count == 0) return null;
        var withBomb = lines.Where(s => LineBomb(board, s.Column, s.Row) || LineBomb(board, s.Column + (int)s.Direction.X, s.Row + (int)s.Direction.Y)).ToList();
        var pick = withBomb.Count > 0 ? withBomb : lines;
        return pick[_rng.Next(pick.Count)];
    }

    private static Circle? At(Board b, int c, int r) => b.allCircles[c, r]?.GetComponent<Circle>();

    /// <summary>The pieces that act when swapped, not when lined up.</summary>
    internal static bool FiresOnSwap(Board b, int c, int r)
        => At(b, c, r) is { } p && (p.isColorBomb || p.isCherryBomb || (p.isFortuneCookie && !p.FortuneOpened));

    private static bool LineBomb(Board b, int c, int r) => At(b, c, r) is { } p && (p.isRowBomb || p.isColumnBomb || p.isAdjacentBomb);
}

/// <summary>
/// Any swipe the board takes, drawn evenly: line-making or not, specials, jam jars, in any
/// direction. Most of them make nothing and are swapped back, as a new player's often are.
/// </summary>
public sealed class AnySwipeBot(int seed) : ILabBot
{
    private readonly Random _rng = new(seed);

    public SwapSearch.Swap? Choose(Board board)
    {
        var all = SwapSearch.PlayerSwipes(board);
        return all.Count == 0 ? null : all[_rng.Next(all.Count)];
    }
}

/// <summary>The swipes given on the command line, one after the other.</summary>
public sealed class ScriptBot(IReadOnlyList<SwapSearch.Swap> moves) : ILabBot
{
    private int _next;

    public SwapSearch.Swap? Choose(Board board) => _next < moves.Count ? moves[_next++] : null;
}
