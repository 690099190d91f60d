/*
 * Replays a level's scripted opening on a model board and reports where the script breaks down.
 * Problems loads tiles and opening pieces into a Grid, then for each lesson finds the guided swap,
 * performs it, clears lines, lets pieces fall and puts in the scripted refill. All steps change
 * the same Grid, so each lesson starts from the board the previous one left, and the order of
 * calls matters. The replay stops at the first problem, because later steps would run on a board
 * that no longer means anything.
 */
namespace PastryMatch;

/// <summary>
/// Plays a tutorial level's script through on paper when the level file is read: every cell has an
/// opening piece, every lesson's focus pieces can be swapped into a line, and every scripted refill
/// brings enough pieces for the cells that lesson empties. A script that fails any of these would
/// leave the player with a gap in the board or a guided swap that does nothing.
/// </summary>
public static class TutorialScriptCheck
{
    /// <summary>
    /// Being an iterator, this runs nothing until the result is enumerated, and it yields one
    /// problem at most.
    /// </summary>
    public static IEnumerable<(string Field, string Problem)> Problems(Level lv)
    {
        int w = lv.width, h = lv.height;
        var grid = new Grid(w, h);
        foreach (var t in lv.boardLayout)
        {
            if (t.tileKind == TileKind.Blank) grid.Hole[t.x, t.y] = true;
            if (t.tileKind is TileKind.Lock) grid.Lock[t.x, t.y] = true;
            if (t.tileKind is TileKind.Concrete) grid.Concrete[t.x, t.y] = true;
        }
        foreach (var c in lv.boardTutorial)
            if (c.circleTutorialGO != null) grid.Tag[c.x, c.y] = c.circleTutorialGO.Tag;

        var missing = new List<string>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (!grid.Hole[x, y] && grid.Tag[x, y] == null) missing.Add($"({x}, {y})");
        if (missing.Count > 0)
        {
            yield return ("boardTutorial", $"{Cells(missing)} not a hole but {(missing.Count == 1 ? "has" : "have")} no opening piece");
            yield break;
        }
        // GuidedSwap and ClearLines look at the whole board, so a line already present would make
        // a useless swap seem valid and would be cleared along with the lesson's own.
        if (grid.HasLine()) { yield return ("boardTutorial", "the opening board already holds a line of three"); yield break; }

        var lessons = lv.tutorialToDo?.movesNoShadowArray ?? Array.Empty<MovesNoShadowArray>();
        int refills = lv.boardRefill.Length;
        // Refill k follows lesson k, so two refills support three lessons: the third is played on
        // the board that the second refill completed.
        if (lessons.Length > refills + 1)
        {
            yield return ("tutorialToDo.movesNoShadowArray", $"has {lessons.Length} lessons for {refills} scripted refills; a lesson after the last scripted refill would be played on a random board, where its guided swap may make no line");
            yield break;
        }
        for (int k = 0; k < lessons.Length; k++)
        {
            string lesson = $"tutorialToDo.movesNoShadowArray[{k}]";
            var swap = grid.GuidedSwap(lessons[k]?.movesNoShadow ?? Array.Empty<MovesNoShadow>());
            if (swap == null)
            {
                yield return (lesson, $"lesson {k + 1}: no two neighbouring focus pieces (*) make a line when swapped, so the player could not go on");
                yield break;
            }
            if (k >= refills) yield break; // the refill after the last scripted one is random
            // GuidedSwap undoes its trial, so the swap has to be made for real before lines are
            // cleared.
            grid.Swap(swap.Value);
            grid.ClearLines(swap.Value);
            grid.Fall();
            if (grid.HasLine())
            {
                yield return (lesson, $"lesson {k + 1}: the pieces that fall after its line make another line; a scripted level cannot follow a chain");
                yield break;
            }
            var empty = grid.EmptyFreeCells();
            var pieces = lv.boardRefill[k]?.refillCircles ?? Array.Empty<Prefab>();
            if (pieces.Length < empty.Count)
            {
                yield return ($"boardRefill[{k}].refillCircles", $"has {pieces.Length} pieces but lesson {k + 1} leaves {empty.Count} cells to fill");
                yield break;
            }
            // Pieces are matched to cells by position, in the order of EmptyFreeCells; surplus
            // pieces are ignored.
            for (int i = 0; i < empty.Count; i++) grid.Tag[empty[i].X, empty[i].Y] = pieces[i].Tag;
            if (grid.HasLine())
            {
                yield return ($"boardRefill[{k}].refillCircles", "the refilled board holds a line of three, which would clear by itself and use up the next scripted refill");
                yield break;
            }
        }
    }

    /// <summary>
    /// Supplies the verb too, and shortens long lists: six cells give four coordinates "and 2 more
    /// are".
    /// </summary>
    private static string Cells(List<string> cells)
        => cells.Count <= 4 ? "cell" + (cells.Count == 1 ? " " : "s ") + string.Join(", ", cells) + (cells.Count == 1 ? " is" : " are")
                            : $"cells {string.Join(", ", cells.Take(4))} and {cells.Count - 4} more are";

    private readonly record struct Move(int X1, int Y1, int X2, int Y2);

    /// <summary>
    /// Board state indexed [x, y], with y growing upwards. A null Tag means no piece; the flags
    /// belong to cells and stay put when pieces move.
    /// </summary>
    private sealed class Grid
    {
        public readonly int W, H;
        public readonly string?[,] Tag;
        public readonly bool[,] Hole, Lock, Concrete;

        public Grid(int w, int h)
        {
            W = w; H = h;
            Tag = new string?[w, h];
            Hole = new bool[w, h];
            Lock = new bool[w, h];
            Concrete = new bool[w, h];
        }

        /// <summary>
        /// Cells that pieces cannot fall out of or through, and that take no refill.
        /// </summary>
        private bool Fixed(int x, int y) => Hole[x, y] || Lock[x, y] || Concrete[x, y];

        /// <summary>
        /// A locked piece still counts towards a line; one in concrete does not.
        /// </summary>
        private string? Matchable(int x, int y) => Concrete[x, y] ? null : Tag[x, y];

        public bool[,] Lines()
        {
            var m = new bool[W, H];
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                {
                    var t = Matchable(x, y);
                    if (t == null) continue;
                    // Longer runs are covered by overlapping triples: five in a row are marked
                    // from their first three cells.
                    if (x + 2 < W && Matchable(x + 1, y) == t && Matchable(x + 2, y) == t) m[x, y] = m[x + 1, y] = m[x + 2, y] = true;
                    if (y + 2 < H && Matchable(x, y + 1) == t && Matchable(x, y + 2) == t) m[x, y] = m[x, y + 1] = m[x, y + 2] = true;
                }
            return m;
        }

        public bool HasLine()
        {
            foreach (var b in Lines()) if (b) return true;
            return false;
        }

        /// <summary>
        /// Returns the first working pair in the order of the focus cells, or null, and leaves the
        /// board as it was.
        /// </summary>
        public Move? GuidedSwap(MovesNoShadow[] cells)
        {
            var focus = cells.Where(c => c.isFocus && c.x >= 0 && c.y >= 0 && c.x < W && c.y < H && Tag[c.x, c.y] != null).ToList();
            foreach (var a in focus)
                foreach (var b in focus)
                {
                    // A distance of exactly 1 rules out the cell itself (0) and diagonals (2).
                    if (Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y) != 1) continue;
                    if (Lock[a.x, a.y] || Lock[b.x, b.y] || Concrete[a.x, a.y] || Concrete[b.x, b.y]) continue;
                    var mv = new Move(a.x, a.y, b.x, b.y);
                    Swap(mv);
                    bool line = HasLine();
                    Swap(mv);
                    if (line) return mv;
                }
            return null;
        }

        public void Swap(Move m) => (Tag[m.X1, m.Y1], Tag[m.X2, m.Y2]) = (Tag[m.X2, m.Y2], Tag[m.X1, m.Y1]);

        /// <summary>Clears the marked pieces; a shape of four or more keeps one swapped piece as its special piece, a broken lock keeps its piece.</summary>
        public void ClearLines(Move m)
        {
            var marked = Lines();
            var list = new List<(int X, int Y)>();
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                    if (marked[x, y]) list.Add((x, y));
            // A shape needs at least four cells, so a plain line of three skips the search.
            if (list.Count >= 4)
            {
                // The move's first cell is tried first, and only one piece is kept.
                foreach (var (x, y) in new[] { (m.X1, m.Y1), (m.X2, m.Y2) })
                {
                    if (!marked[x, y] || !ShowsShape(list, x, y)) continue;
                    marked[x, y] = false;
                    break;
                }
            }
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                {
                    if (!marked[x, y]) continue;
                    // The match is spent on the lock: the piece stays, so the cell needs no
                    // refill, and it can fall from now on.
                    if (Lock[x, y]) { Lock[x, y] = false; continue; }
                    Tag[x, y] = null;
                }
        }

        // The shape rule that decides which bomb a match leaves: counts along the piece's row and column in the whole list.
        private bool ShowsShape(List<(int X, int Y)> list, int x, int y)
        {
            var t = Tag[x, y];
            int row = list.Count(p => p != (x, y) && p.Y == y && Tag[p.X, p.Y] == t);
            int col = list.Count(p => p != (x, y) && p.X == x && Tag[p.X, p.Y] == t);
            // A row of four gives row == 3; the corner of a five-piece L gives 2 and 2, but its
            // end piece only 2 and 0.
            return row >= 3 || col >= 3 || (row == 2 && col == 2);
        }

        public void Fall()
        {
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                {
                    // Lock and concrete cells need no test here, since they never lose their
                    // piece.
                    if (Hole[x, y] || Tag[x, y] != null) continue;
                    // Working upwards, one pass settles a column: A, empty, empty, B, C becomes A,
                    // B, C, empty, empty.
                    for (int k = y + 1; k < H; k++)
                    {
                        if (Fixed(x, k)) break;
                        if (Tag[x, k] == null) continue;
                        Tag[x, y] = Tag[x, k];
                        Tag[x, k] = null;
                        break;
                    }
                }
        }

        /// <summary>
        /// Lists cells column by column, lowest y first, which fixes the order in which
        /// refillCircles must be written.
        /// </summary>
        public List<(int X, int Y)> EmptyFreeCells()
        {
            var cells = new List<(int, int)>();
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                    if (Tag[x, y] == null && !Fixed(x, y)) cells.Add((x, y));
            return cells;
        }
    }
}
