/*
 * Finds lines of equal tags on the board and marks their pieces before handing over to
 * Board.DestroyMatches. FindAllMatches starts the coroutine, which waits and then runs Scan; Scan
 * either lists a line through GetNearbyPieces or fires one bomb in it. Firing retags the bomb's
 * area through Paint instead of listing it, and the scan begins again, so painted cells are picked
 * up as ordinary lines. The bomb helpers read the board field, so it must be set before they are
 * called.
 */
using System.Collections;

namespace PastryMatch;

/// <summary>
/// The match finder: a detection pass waits a moment, marks every line of three or more equal tags,
/// lets row, column and adjacent bombs in a line paint their area, and hands over to the clearing pass.
/// </summary>
public sealed partial class FindMatches : Behaviour
{
    public Board? board;
    /// <summary>
    /// Neither the scan nor the marking helpers empty this list, so pieces a fortune listed before
    /// the pass stay in it.
    /// </summary>
    public List<GameObject> currentMatches = new();

    protected override void Awake()
    {
        board = FindObjectOfType<Board>();
    }

    /// <summary>
    /// Only starts the pass: the scan runs after the wait, so currentMatches does not hold its
    /// result when this call returns.
    /// </summary>
    public void FindAllMatches(bool isRefill)
    {
        board ??= FindObjectOfType<Board>();
        board!.Run(this, FindAllMatchesCo(isRefill));
    }

    public IEnumerator FindAllMatchesCo(bool isRefill)
    {
        board ??= FindObjectOfType<Board>();
        var b = board!;
        b.findAllMatchesCoFlag = true;
        b.destroyRoutine = true;
        // A level already won or lost keeps its state; otherwise the board stays on wait, which
        // this method does not lift.
        if (b.currentState is not (GameState.win or GameState.lose)) b.currentState = GameState.wait;
        yield return WaitForSeconds.Shared(0.2f);
        Scan(b);
        yield return null;
        b.findAllMatchesCoFlag = false;
        b.Run(this, b.DestroyMatches(isRefill));
    }

    /// <summary>One scan of the whole grid, all in one frame: marks and lists every line.</summary>
    internal void Scan(Board b)
    {
        // A fired bomb can complete lines through cells the loops have already passed, so the scan
        // starts over from the first cell. It ends because each restart sets isExploded on one
        // more bomb, and FirstUnfired skips those.
        restart:
        for (int c = 0; c < b.width; c++)
        {
            for (int r = 0; r < b.height; r++)
            {
                var p = b.allCircles[c, r];
                if (p == null) continue;
                if (c > 0 && c < b.width - 1)
                {
                    var l = b.allCircles[c - 1, r];
                    var rt = b.allCircles[c + 1, r];
                    if (l != null && rt != null && b.concreteTiles[c - 1, r] == null && b.concreteTiles[c + 1, r] == null
                        && l.tag == p.tag && rt.tag == p.tag && !IsCollectable(l, rt, p))
                    {
                        Circle L = Piece(l), P = Piece(p), R = Piece(rt);
                        // The || stops at the first kind that fires, so one bomb goes off per
                        // restart. A line holding a row and a column bomb fires the row bomb, then
                        // on a later pass the column bomb, and is listed only once neither is
                        // left.
                        if (IsRowBomb_2(L, P, R) || IsColumnBomb_2(L, P, R) || IsAdjacentBomb_2(L, P, R)) goto restart;
                        GetNearbyPieces(p, l, rt);
                    }
                }
                if (r > 0 && r < b.height - 1)
                {
                    var d = b.allCircles[c, r - 1];
                    var u = b.allCircles[c, r + 1];
                    if (d != null && u != null && b.concreteTiles[c, r - 1] == null && b.concreteTiles[c, r + 1] == null
                        && !IsCollectable(d, u, p) && d.tag == p.tag && u.tag == p.tag)
                    {
                        Circle U = Piece(u), P = Piece(p), D = Piece(d);
                        if (IsColumnBomb_2(U, P, D) || IsRowBomb_2(U, P, D) || IsAdjacentBomb_2(U, P, D)) goto restart;
                        GetNearbyPieces(p, u, d);
                    }
                }
            }
        }
    }

    private static Circle Piece(GameObject o) => o.GetComponent<Circle>()!;

    /// <summary>
    /// Collectables share one tag, so three side by side would otherwise count as a line.
    /// </summary>
    private static bool IsCollectable(GameObject a, GameObject b, GameObject c)
        => a.tag == "Collectable" || b.tag == "Collectable" || c.tag == "Collectable";

    public void AddToListAndMatch(GameObject piece)
    {
        // Overlapping triples meet here: a line over columns 2 to 5 is found from centres 3 and 4,
        // and columns 3 and 4 must not be listed twice.
        if (!currentMatches.Contains(piece)) currentMatches.Add(piece);
        piece.GetComponent<Circle>()!.isMatched = true;
    }

    public void GetNearbyPieces(GameObject first, GameObject second, GameObject third)
    {
        AddToListAndMatch(first);
        AddToListAndMatch(second);
        AddToListAndMatch(third);
    }

    // ------------------------------------------------------------------ bombs in a line

    public bool IsRowBomb_2(Circle first, Circle second, Circle third)
    {
        var bomb = FirstUnfired(first, second, third, static c => c.isRowBomb);
        if (bomb == null) return false;
        // The bomb's own row and column are used to look it up in the grid, so they must agree
        // with the cell it stands in.
        GetRowPieces_2(bomb.row, bomb.column);
        board!.BombRow(bomb.row);
        bomb.isExploded = true;
        return true;
    }

    public bool IsColumnBomb_2(Circle first, Circle second, Circle third)
    {
        var bomb = FirstUnfired(first, second, third, static c => c.isColumnBomb);
        if (bomb == null) return false;
        GetColumnPieces_2(bomb.row, bomb.column);
        board!.BombColumn(bomb.column);
        bomb.isExploded = true;
        return true;
    }

    public bool IsAdjacentBomb_2(Circle first, Circle second, Circle third)
    {
        var bomb = FirstUnfired(first, second, third, static c => c.isAdjacentBomb);
        if (bomb == null) return false;
        GetAdjacentPieces_2(bomb.row, bomb.column);
        bomb.isExploded = true;
        return true;
    }

    /// <summary>
    /// Argument order decides which of several unfired bombs of one kind goes first; the others
    /// wait for a later pass.
    /// </summary>
    private static Circle? FirstUnfired(Circle a, Circle b, Circle c, Func<Circle, bool> kind)
    {
        if (kind(a) && !a.isExploded) return a;
        if (kind(b) && !b.isExploded) return b;
        if (kind(c) && !c.isExploded) return c;
        return null;
    }

    /// <summary>Paints the bomb's row, between the nearest collectables on either side, in the bomb's colour.</summary>
    public void GetRowPieces_2(int row, int column)
    {
        var b = board!;
        var bomb = b.allCircles[column, row];
        if (bomb == null) return;
        int from = 0, to = b.width - 1;
        // Empty cells do not stop the search. With width 9, the bomb in column 4 and collectables
        // in columns 1 and 7, from becomes 2 and to becomes 6.
        for (int i = column - 1; i >= 0; i--) if (b.allCircles[i, row]?.tag == "Collectable") { from = i + 1; break; }
        for (int i = column + 1; i < b.width; i++) if (b.allCircles[i, row]?.tag == "Collectable") { to = i - 1; break; }
        for (int i = from; i <= to; i++) Paint(b, bomb, i, row);
    }

    /// <summary>Paints the bomb's column, between the nearest collectables below and above, in the bomb's colour.</summary>
    public void GetColumnPieces_2(int row, int column)
    {
        var b = board!;
        var bomb = b.allCircles[column, row];
        if (bomb == null) return;
        int from = 0, to = b.height - 1;
        for (int j = row - 1; j >= 0; j--) if (b.allCircles[column, j]?.tag == "Collectable") { from = j + 1; break; }
        for (int j = row + 1; j < b.height; j++) if (b.allCircles[column, j]?.tag == "Collectable") { to = j - 1; break; }
        for (int j = from; j <= to; j++) Paint(b, bomb, column, j);
    }

    /// <summary>Paints the 3 × 3 block around the bomb in the bomb's colour.</summary>
    public void GetAdjacentPieces_2(int row, int column)
    {
        var b = board!;
        var bomb = b.allCircles[column, row];
        if (bomb == null) return;
        // The block is clipped at the grid's edge, and a collectable inside it is skipped by Paint
        // without shielding the cells behind it.
        for (int i = column - 1; i <= column + 1; i++)
            for (int j = row - 1; j <= row + 1; j++)
                if (b.InGrid(i, j)) Paint(b, bomb, i, j);
    }

    private void Paint(Board b, GameObject bombObject, int column, int row)
    {
        var q = b.allCircles[column, row];
        // The equal-tag test also passes over the bomb itself, which lies inside its own area.
        if (q == null || q.tag == "Collectable" || b.concreteTiles[column, row] != null || q.tag == bombObject.tag) return;
        var bomb = Piece(bombObject);
        var piece = Piece(q);
        // The tag changes before the colour bomb branch, so MatchPiecesOfColor marks that colour
        // bomb along with the rest.
        q.tag = bombObject.tag;
        var look = q.GetComponent<SpriteRenderer>();
        if (piece.isRowBomb) Show(look, bomb.rowArrow);
        else if (piece.isColumnBomb) Show(look, bomb.columnArrow);
        else if (piece.isAdjacentBomb) Show(look, bomb.adjacentBomb);
        else if (piece.isColorBomb) { MatchPiecesOfColor(bombObject.tag); return; }
        else Show(look, bomb.originalSprite);
        // The look is copied as well as shown, so a painted bomb that fires later hands on the new
        // colour's sprites.
        piece.originalSprite = bomb.originalSprite;
        piece.rowArrow = bomb.rowArrow;
        piece.columnArrow = bomb.columnArrow;
        piece.adjacentBomb = bomb.adjacentBomb;
        b.isBombExploding = true;
        SpecialEffects.Painted(q);
    }

    private static void Show(SpriteRenderer? r, Sprite? s)
    {
        if (r != null && s != null) r.sprite = s;
    }

    /// <summary>Marks every piece of a colour and lists each one (without looking for duplicates).</summary>
    public void MatchPiecesOfColor(string color)
    {
        var b = board!;
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
            {
                var p = b.allCircles[i, j];
                if (p == null || p.tag != color) continue;
                p.GetComponent<Circle>()!.isMatched = true;
                currentMatches.Add(p);
            }
    }
}
