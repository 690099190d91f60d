namespace PastryMatch;

/// <summary>
/// What makes a level impossible to play, found from its record alone: cells whose entries
/// contradict each other (a jar in a hole, two jars in one cell, a jar already standing on its
/// exit) and grids on which no swap could ever line up three. Each problem names the field and,
/// where there is one, the cell.
/// </summary>
public static class LevelPlayability
{
    public static IEnumerable<(string Field, string Problem)> Problems(Level lv)
    {
        int w = lv.width, h = lv.height;
        var hole = new bool[w, h];
        var exit = new bool[w, h];
        var jar = new bool[w, h];
        var covered = new bool[w, h];
        var concrete = new bool[w, h];
        foreach (var t in lv.boardLayout)
        {
            if (t.tileKind == TileKind.Blank) hole[t.x, t.y] = true;
            if (t.tileKind == TileKind.Exit) exit[t.x, t.y] = true;
            if (t.tileKind is TileKind.Lock or TileKind.Concrete) covered[t.x, t.y] = true;
            if (t.tileKind == TileKind.Concrete) concrete[t.x, t.y] = true;
        }
        for (int i = 0; i < lv.boardLayout.Length; i++)
        {
            var t = lv.boardLayout[i];
            string field = $"boardLayout[{i}]", cell = $"cell ({t.x}, {t.y})";
            if (hole[t.x, t.y] && Holds(t.tileKind) is string what) yield return (field, $"{cell} is a hole and cannot hold {what}");
            if (t.tileKind != TileKind.Collectable) continue;
            if (jar[t.x, t.y]) yield return (field, $"{cell} already holds a collectable");
            else if (exit[t.x, t.y]) yield return (field, $"{cell} is an exit: a collectable placed there could never be brought down to it");
            jar[t.x, t.y] = true;
        }
        if (!AnyMove(w, h, (c, r) => !hole[c, r], (c, r) => !hole[c, r] && !covered[c, r], (c, r) => concrete[c, r]))
        {
            yield return AnyMove(w, h, (_, _) => true, (_, _) => true, (_, _) => false)
                ? ("boardLayout", "no swap can ever line up three: every open cell is locked, under concrete or a hole")
                : ("width", $"a {w} × {h} board has no room for a swap that lines up three");
        }
    }

    /// <summary>What a goal may count: the tags of the things that leave the board and tell the goals.</summary>
    public static readonly IReadOnlyList<string> GoalTags =
        [.. PieceKinds.ColourTags, PieceKinds.Collectable.Tag, "Breakable Tile", BoardTemplates.LockTag, "Concrete",
         PieceKinds.FortuneCookie.Tag, PieceKinds.ColorBomb.Tag, PieceKinds.CherryBomb.Tag];

    /// <summary>
    /// Goals no play could ever meet: a tag nothing carries, a colour that is not in play, more jars or
    /// tiles than the board holds, jars with no exit to leave by. Each names the goal's field.
    /// </summary>
    public static IEnumerable<(string Field, string Problem)> GoalProblems(Level lv)
    {
        var colours = lv.circles.Select(p => p.Tag).ToHashSet();
        int Count(TileKind kind) => lv.boardLayout.Count(t => t.tileKind == kind);
        for (int i = 0; i < lv.levelGoals.Length; i++)
        {
            var g = lv.levelGoals[i];
            string field = $"levelGoals[{i}]";
            if (!GoalTags.Contains(g.matchValue))
            {
                yield return (field + ".matchValue", $"unknown goal \"{g.matchValue}\"; use a piece colour, {string.Join(", ", GoalTags.Skip(PieceKinds.ColourTags.Length).SkipLast(1))} or {GoalTags[^1]}");
                continue;
            }
            if (PieceKinds.OfTag(g.matchValue) is { IsColour: true } && !colours.Contains(g.matchValue))
                yield return (field + ".matchValue", $"no {g.matchValue} pieces are in play (see 'circles')");
            var (kind, name) = g.matchValue switch
            {
                "Collectable" => (TileKind.Collectable, "collectable"),
                "Breakable Tile" => (TileKind.Breakable, "breakable tile"),
                BoardTemplates.LockTag => (TileKind.Lock, "lock tile"),
                "Concrete" => (TileKind.Concrete, "concrete tile"),
                _ => ((TileKind?)null, ""),
            };
            if (kind is not TileKind k) continue;
            int laid = Count(k);
            if (g.numberNeeded > laid) yield return (field + ".numberNeeded", $"asks for {g.numberNeeded} {name}{(g.numberNeeded == 1 ? "" : "s")} but the board holds {laid}");
            else if (k == TileKind.Collectable && Count(TileKind.Exit) == 0)
                yield return (field + ".matchValue", "collectables can only be collected at an exit, and the board has none");
        }
    }

    /// <summary>A tutorial's opening pieces must stand on open cells.</summary>
    public static IEnumerable<(string Field, string Problem)> TutorialProblems(Level lv)
    {
        var holes = lv.boardLayout.Where(t => t.tileKind == TileKind.Blank).Select(t => (t.x, t.y)).ToHashSet();
        foreach (var p in lv.boardTutorial)
            if (holes.Contains((p.x, p.y))) yield return ("boardTutorial", $"cell ({p.x}, {p.y}) is a hole and cannot hold a piece");
    }

    private static string? Holds(TileKind kind) => kind switch
    {
        TileKind.Collectable => "a collectable",
        TileKind.Lock => "a lock tile",
        TileKind.Concrete => "a concrete tile",
        TileKind.Breakable => "a breakable tile",
        TileKind.Exit => "an exit",
        _ => null,
    };

    /// <summary>
    /// Whether some swap could ever line up three: three cells in a line that can hold pieces,
    /// whose two ends are not under concrete, and one of them swappable with a swappable neighbour
    /// outside the line, which brings the third piece of the colour in. Tiles are taken as laid:
    /// none of them can break before the first line is made.
    /// </summary>
    private static bool AnyMove(int w, int h, Func<int, int, bool> open, Func<int, int, bool> free, Func<int, int, bool> concrete)
    {
        bool In(int c, int r) => c >= 0 && r >= 0 && c < w && r < h;
        (int, int)[] steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    var line = new[] { (c, r), (c + dc, r + dr), (c + 2 * dc, r + 2 * dr) };
                    if (!line.All(p => In(p.Item1, p.Item2) && open(p.Item1, p.Item2))) continue;
                    if (concrete(line[0].Item1, line[0].Item2) || concrete(line[2].Item1, line[2].Item2)) continue;
                    foreach (var (x, y) in line)
                    {
                        if (!free(x, y)) continue;
                        foreach (var (sx, sy) in steps)
                        {
                            int nx = x + sx, ny = y + sy;
                            if (In(nx, ny) && free(nx, ny) && !line.Contains((nx, ny))) return true;
                        }
                    }
                }
        return false;
    }
}
