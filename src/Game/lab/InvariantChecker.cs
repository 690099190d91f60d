namespace PastryMatch;

/// <summary>
/// What must hold every time the board comes to rest, whatever was played: each open cell holds
/// one piece that knows its cell, nothing is left marked or listed for clearing, no jam jar rests on
/// an exit, nothing is left behind in the scene, the player has the board back (or the level is
/// over), no line of three is left standing and a swap that makes a line exists.
/// The lab and the tests run it after every move; the first broken rule is returned as a sentence.
/// </summary>
public sealed class InvariantChecker
{
    /// <summary>
    /// The longest an effect may outlive the move that made it. Bursts live 1 s (the blue one 2 s),
    /// the muffin's radial sparkle 1.5 s and then 3.5 s more; anything the scene spawns and still
    /// holds after this long has been left behind.
    /// </summary>
    public const double TransientSeconds = 6.0;

    private readonly Board _board;
    private readonly GameRuntime _rt;
    private HashSet<GameObject>? _scene;
    private readonly Dictionary<GameObject, (double Since, int Showing)> _firstSeen = new(64);
    // Kept between checks: the lab checks after every move of thousands of plays.
    private readonly HashSet<GameObject> _seen = new(128);
    private readonly List<GameObject> _gone = new();

    public InvariantChecker(Board board)
    {
        _board = board;
        _rt = board.Runtime;
    }

    /// <summary>Null when every rule holds, else what broke.</summary>
    public string? AtRest()
    {
        var b = _board;
        if (b.currentState is not (GameState.move or GameState.win or GameState.lose))
            return $"the board came to rest in state {b.currentState}, not move";
        if (b.allCircles.GetLength(0) != b.width || b.allCircles.GetLength(1) != b.height)
            return $"the grid table is {b.allCircles.GetLength(0)} x {b.allCircles.GetLength(1)} on a {b.width} x {b.height} board";
        return Cells() ?? Listed() ?? Objects() ?? Lines() ?? Moves();
    }

    private bool Blocked(int c, int r) => _board.concreteTiles[c, r] != null || _board.lockTiles[c, r] != null;

    private string? Cells()
    {
        var b = _board;
        var seen = _seen;
        seen.Clear();
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
            {
                var p = b.allCircles[c, r];
                if (b.blankSpaces[c, r])
                {
                    if (p != null) return $"hole {Board.CellName(c, r)} holds the piece '{p.name}'";
                    continue;
                }
                if (p == null)
                {
                    if (Blocked(c, r)) continue;
                    return $"cell {Board.CellName(c, r)} is empty";
                }
                if (p.destroyed) return $"cell {Board.CellName(c, r)} holds a destroyed piece '{p.name}'";
                if (!seen.Add(p)) return $"the piece '{p.name}' stands in two cells, one of them {Board.CellName(c, r)}";
                var circle = p.GetComponent<Circle>();
                if (circle == null) return $"cell {Board.CellName(c, r)} holds '{p.name}', which is not a piece";
                if (circle.column != c || circle.row != r) return $"the piece in cell {Board.CellName(c, r)} believes it is at ({circle.column}, {circle.row})";
                var pos = p.transform.position;
                if (pos.X != c || pos.Y != r) return $"the piece in cell {Board.CellName(c, r)} rests at ({pos.X}, {pos.Y})";
                if (circle.isMatched) return $"the piece in cell {Board.CellName(c, r)} is still marked as matched";
                if (circle.isCollectable && b.backGroundExitTiles[c, r] && b.goalManager.Exists())
                    return $"the jam jar in cell {Board.CellName(c, r)} rests on an exit and never leaves";
                if (p.Parent != b.gameObject) return $"the piece in cell {Board.CellName(c, r)} is not on the board";
            }
        return null;
    }

    /// <summary>Entries left in the match list would make a special piece of the next plain line.</summary>
    private string? Listed()
    {
        int n = _board.findMatches?.currentMatches.Count ?? 0;
        return n == 0 ? null : $"the match list still holds {n} pieces on the resting board";
    }

    /// <summary>The object's piece, and whether it holds a tile or a background cell, in one walk over its components (this runs at every rest over the whole scene).</summary>
    private static (Circle? Circle, bool Tile, bool Background) Kind(GameObject o)
    {
        Circle? circle = null;
        bool tile = false, background = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Circle c: circle ??= c; break;
                case ObstacleTile: tile = true; break;
                case BackgroundTile: background = true; break;
            }
        }
        return (circle, tile, background);
    }

    private string? Objects()
    {
        var b = _board;
        int tiles = 0, backgrounds = 0;
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
            {
                if ((Tile(b.breakableTiles[c, r], c, r, ref tiles) ?? Tile(b.lockTiles[c, r], c, r, ref tiles) ?? Tile(b.concreteTiles[c, r], c, r, ref tiles)) is { } wrong)
                    return wrong;
                if (!b.blankSpaces[c, r]) backgrounds++;
            }

        bool first = _scene == null;
        // Sized for the whole scene at once: grown from empty, it left a trail of tables in every lab play.
        _scene ??= new HashSet<GameObject>(_rt.ObjectCount);
        double now = _rt.Time.time;
        int liveTiles = 0, liveBackgrounds = 0;
        foreach (var o in _rt.AllObjects)
        {
            if (o.destroyed || Parked(o)) continue;
            var (circle, tile, background) = Kind(o);
            if (circle != null)
            {
                if (!b.InGrid(circle.column, circle.row) || b.allCircles[circle.column, circle.row] != o)
                    return $"the piece '{o.name}' at ({o.transform.position.X}, {o.transform.position.Y}) is left behind outside the grid table";
                continue;
            }
            if (tile) { liveTiles++; continue; }
            if (background) { liveBackgrounds++; continue; }
            if (first) { _scene.Add(o); continue; }
            if (_scene.Contains(o)) continue;
            // A reused copy shown again since it was first seen is a new effect.
            int showing = Showings(o);
            if (!_firstSeen.TryGetValue(o, out var seen) || seen.Showing != showing) _firstSeen[o] = (now, showing);
            else if (now - seen.Since > TransientSeconds + 1e-6)
                return $"'{o.name}' is left behind: it has outlived its effect by {now - seen.Since - TransientSeconds:0.##} s";
        }
        if (liveTiles != tiles) return $"{liveTiles} tiles are in the scene but the board lists {tiles}";
        if (liveBackgrounds != backgrounds) return $"{liveBackgrounds} background cells are in the scene for {backgrounds} open cells";

        // A copy put away for reuse starts its time afresh when it is shown again.
        foreach (var o in _firstSeen.Keys) if (o.destroyed || Parked(o)) _gone.Add(o);
        foreach (var o in _gone) _firstSeen.Remove(o);
        _gone.Clear();
        return null;
    }

    /// <summary>Counts the showings of the object and what it belongs to: it moves when a reused copy is shown again.</summary>
    private static int Showings(GameObject? o)
    {
        int n = 0;
        for (; o != null; o = o.Parent) n += o.Showings;
        return n;
    }

    /// <summary>Kept for reuse, itself or with what it belongs to: not part of the scene.</summary>
    private static bool Parked(GameObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.IsParked) return true;
        return false;
    }

    private static string? Tile(ObstacleTile? t, int c, int r, ref int tiles)
    {
        if (t == null) return null;
        if (t.gameObject.destroyed) return $"cell {Board.CellName(c, r)} still lists a removed '{t.gameObject.name}'";
        if (t.hitPoints <= 0) return $"the '{t.gameObject.name}' in cell {Board.CellName(c, r)} has {t.hitPoints} hit points and was not removed";
        tiles++;
        return null;
    }

    private string? Lines()
    {
        var b = _board;
        for (int c = 0; c < b.width; c++)
            for (int r = 0; r < b.height; r++)
            {
                var p = b.allCircles[c, r];
                if (p == null || p.tag == "Collectable") continue;
                bool across = c > 0 && c < b.width - 1 && Joins(p, c - 1, r) && Joins(p, c + 1, r);
                bool up = r > 0 && r < b.height - 1 && Joins(p, c, r - 1) && Joins(p, c, r + 1);
                if (!across && !up) continue;
                string cells = across ? $"{Board.CellName(c - 1, r)} to {Board.CellName(c + 1, r)}" : $"{Board.CellName(c, r - 1)} to {Board.CellName(c, r + 1)}";
                string why = b.concreteTiles[c, r] != null ? $", through the concrete-covered piece at {Board.CellName(c, r)}" : "";
                return $"a line of three stands on the resting board: {p.tag} from {cells}{why}";
            }
        return null;
    }

    private bool Joins(GameObject p, int c, int r)
    {
        var o = _board.allCircles[c, r];
        return o != null && _board.concreteTiles[c, r] == null && o.tag == p.tag;
    }

    private string? Moves()
    {
        if (_board.currentState != GameState.move || SwapSearch.AnyLineMakingSwap(_board)) return null;
        return _board.IsDeadLocked()
            ? "the player is stuck: no swap makes a line"
            : "the player is stuck: no swap the player may make makes a line, but the board counts a swap with a locked or concrete-covered piece as a move and does not shuffle";
    }
}
