namespace PastryMatch;

/// <summary>A player for the level lab: looks at the resting board and picks the next swipe, or none.</summary>
public interface ILabBot
{
    SwapSearch.Swap? Choose(Board board);
}

public static class LabBots
{
    public static readonly string[] Names = { "random", "greedy", "lookahead", "goals", "specials", "any" };

    /// <summary>The bot of a name, with its own random source so its choices never draw on the game's.</summary>
    public static ILabBot Create(string name, int seed) => name switch
    {
        "random" => new RandomBot(seed),
        "greedy" => new GreedyBot(),
        "lookahead" => new LookaheadBot(),
        "goals" => new GoalsBot(),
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
/// Plays for the goals as a person who reads them does. Every swap that does something (a line, or
/// a colour bomb, cherry bomb or fortune cookie swiped) is played on a copy of the board and scored by
/// what it does for the goals still open, each as a share of what the goal asks: pieces of a wanted
/// colour, tiles and locks hit and broken, jam jars brought nearer an exit and out, special pieces
/// made (worth part of what they would take where they stand) and fired. The best few are looked at
/// one move further, on what the copy knows of the board after them.
/// </summary>
public sealed class GoalsBot : ILabBot
{
    /// <summary>The best move after this one counts at this weight: it may not be there once new pieces fall.</summary>
    private const double NextMoveWeight = 0.6;

    /// <summary>Only this many of the best-looking swaps are looked at one move further.</summary>
    private const int LookedFurther = 6;

    /// <summary>A special piece made is worth this share of what it would take where it stands.</summary>
    private const double SpecialKept = 0.4;

    /// <summary>A hit on a tile that does not break it is worth this share of breaking it.</summary>
    private const double HitWorth = 0.4;

    /// <summary>Each cleared piece adds this much, so bigger clears (and score) win among equals.</summary>
    private const double PieceWorth = 0.002;

    /// <summary>A shape makes a fortune cookie instead of its special about this often.</summary>
    private const double CookieChance = 0.51;

    /// <summary>One open goal: its tag, what it asks, and how many are still wanted.</summary>
    private sealed record OpenGoal(string Tag, int Needed, double Left);

    public SwapSearch.Swap? Choose(Board board)
    {
        var candidates = SwapSearch.LineMakingSwaps(board);
        foreach (var s in SwapSearch.PlayerSwipes(board))
            if (SpecialsBot.FiresOnSwap(board, s.Column, s.Row) || SpecialsBot.FiresOnSwap(board, s.Column + (int)s.Direction.X, s.Row + (int)s.Direction.Y))
                if (!candidates.Contains(s)) candidates.Add(s);
        if (candidates.Count == 0) return null;
        var goals = OpenGoals(board);
        var model = new BoardModel(board);
        var scored = new List<(SwapSearch.Swap Swap, double Value, BoardModel After, BoardModel.Outcome Outcome)>();
        foreach (var s in candidates)
        {
            var after = model.Copy();
            var o = after.Play(s);
            scored.Add((s, Value(o, after, goals), after, o));
        }
        // Stable: among equals the first in grid order, so a play depends only on its seed.
        var ranked = scored.Select((e, i) => (e, i)).OrderByDescending(x => x.e.Value).ThenBy(x => x.i).Select(x => x.e).ToList();
        SwapSearch.Swap best = ranked[0].Swap;
        double bestTotal = double.NegativeInfinity;
        foreach (var (swap, value, after, outcome) in ranked.Take(LookedFurther))
        {
            var left = Remaining(goals, outcome);
            double next = 0;
            foreach (var s2 in after.UsefulSwaps())
            {
                var then = after.Copy();
                next = Math.Max(next, Value(then.Play(s2), then, left));
            }
            double total = value + NextMoveWeight * next;
            if (total > bestTotal) { bestTotal = total; best = swap; }
        }
        return best;
    }

    private static List<OpenGoal> OpenGoals(Board board)
        => (board.CurrentLevel?.levelGoals ?? Array.Empty<BlankGoal>())
            .Where(g => g.numberNeeded > g.numberCollected)
            .Select(g => new OpenGoal(g.matchValue, g.numberNeeded, g.numberNeeded - g.numberCollected)).ToList();

    private static List<OpenGoal> Remaining(List<OpenGoal> goals, BoardModel.Outcome o)
        => goals.Select(g => g with { Left = g.Left - o.Removed.GetValueOrDefault(g.Tag) }).Where(g => g.Left > 0).ToList();

    private static bool IsTile(string tag) => tag is "Breakable Tile" or "Concrete" or BoardTemplates.LockTag;

    /// <summary>What an outcome does for the goals, each goal as a share of what it asks; the board after it, for specials made.</summary>
    private static double Value(BoardModel.Outcome o, BoardModel after, List<OpenGoal> goals)
    {
        double v = Progress(o, after, goals);
        foreach (var (c, r, kind) in o.SpecialsMade)
        {
            // What the new piece would take where it stands, a colour bomb the colour most wanted.
            var colour = goals.Where(g => PieceKinds.ColourTags.Contains(g.Tag)).OrderByDescending(g => g.Left / g.Needed).Select(g => g.Tag).FirstOrDefault()
                ?? PieceKinds.ColourTags.OrderByDescending(after.CountOf).First();
            var there = after.Copy();
            v += SpecialKept * (1 - CookieChance) * Progress(there.FireAt(c, r, colour), there, goals);
            if (goals.FirstOrDefault(g => g.Tag == "FortuneCookie") is { } cookies) v += SpecialKept * CookieChance / cookies.Needed;
        }
        return v * o.Chance;
    }

    private static double Progress(BoardModel.Outcome o, BoardModel after, List<OpenGoal> goals)
    {
        double v = o.PiecesCleared * PieceWorth;
        foreach (var g in goals)
        {
            int removed = o.Removed.GetValueOrDefault(g.Tag);
            double p = Math.Min(removed, g.Left);
            if (IsTile(g.Tag)) p += HitWorth * Math.Max(0, o.TileHits.GetValueOrDefault(g.Tag) - removed);
            // A jar's way to the exit, counted in rows: all of it is worth one jar out.
            if (g.Tag == "Collectable") p += o.CollectableStepsCloser / (double)after.Height;
            v += p / g.Needed;
        }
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
