using System.Collections;
using System.Numerics;

namespace PastryMatch;

// A board on which no swap makes a line is dealt out again behind the shuffle notice.
public sealed partial class Board
{
    /// <summary>
    /// Deals that may fail in a row before the free pieces are drawn afresh. Some boards (few free
    /// cells, few colours left) can never be dealt into a playable position; dealing them for ever
    /// would keep the notice up and the player locked out for good.
    /// </summary>
    public const int DealsBeforeFreshKinds = 5;

    /// <summary>Fresh draws tried before a board is given up as one no move can be made on.</summary>
    public const int FreshDraws = 40;

    /// <summary>The pieces of the shuffle now dealing, in the order they were gathered.</summary>
    public List<GameObject> newBoard = new();

    /// <summary>
    /// Exchanges two cells in the grid table only; nothing moves on screen. A piece under a lock or
    /// concrete on either side refuses, as it refuses the player's swipe: otherwise the deadlock test
    /// and the hint would count a swap the player can never make, and a board whose only "move" is a
    /// covered piece would be left unshuffled with nothing to play.
    /// </summary>
    public void SwitchPieces(int column, int row, Vector2 direction)
    {
        int c2 = column + (int)direction.X, r2 = row + (int)direction.Y;
        if (!InGrid(column, row) || !InGrid(c2, r2) || allCircles[c2, r2] == null) return;
        if (Covered(c2, r2) || Covered(column, row)) return;
        (allCircles[c2, r2], allCircles[column, row]) = (allCircles[column, row], allCircles[c2, r2]);
    }

    /// <summary>
    /// Puts a piece (or nothing) into a cell of the grid table. The piece that stood there is woken: a
    /// resting piece sleeps, and one taken out of its cell must look again (it enters it anew at its
    /// next step, as it always has). A swap tried on the table and undone at once does not need this.
    /// </summary>
    public void SetCell(int column, int row, GameObject? piece)
    {
        var old = allCircles[column, row];
        allCircles[column, row] = piece;
        if (old != null && old != piece) old.GetComponent<Circle>()?.WakeUp();
    }

    private bool Covered(int column, int row) => lockTiles[column, row] != null || concreteTiles[column, row] != null;

    /// <summary>
    /// Whether the grid, as the table stands, holds a line of three. Collectables never form a line
    /// (detection leaves them out), so three of them side by side are no move either.
    /// </summary>
    public bool CheckForMatches()
    {
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                if (RowLineAt(i, j) || ColumnLineAt(i, j)) return true;
        return false;
    }

    /// <summary>A line of three along the row, centred on the cell.</summary>
    private bool RowLineAt(int i, int j)
    {
        var p = allCircles[i, j];
        return p != null && p.tag != "Collectable" && i > 0 && i < width - 1 && Same(p, i - 1, j) && Same(p, i + 1, j);
    }

    /// <summary>A line of three up the column, centred on the cell.</summary>
    private bool ColumnLineAt(int i, int j)
    {
        var p = allCircles[i, j];
        return p != null && p.tag != "Collectable" && j > 0 && j < height - 1 && Same(p, i, j - 1) && Same(p, i, j + 1);
    }

    /// <summary>Whether a line <see cref="CheckForMatches"/> would find runs through the cell.</summary>
    private bool LineThrough(int x, int y)
    {
        if (!InGrid(x, y)) return false;
        for (int i = Math.Max(0, x - 1); i <= Math.Min(width - 1, x + 1); i++)
            if (RowLineAt(i, y)) return true;
        for (int j = Math.Max(0, y - 1); j <= Math.Min(height - 1, y + 1); j++)
            if (ColumnLineAt(x, j)) return true;
        return false;
    }

    private bool Same(GameObject p, int column, int row)
    {
        var o = allCircles[column, row];
        return o != null && concreteTiles[column, row] == null && o.tag == p.tag;
    }

    /// <summary>Tries a swap on the table, tells whether the table then holds a line, and undoes it.</summary>
    public bool SwitchAndCheck(int column, int row, Vector2 direction)
    {
        SwitchPieces(column, row, direction);
        bool found = CheckForMatches();
        SwitchPieces(column, row, direction);
        return found;
    }

    /// <summary>
    /// The same answer, for a search that tries many swaps on one table: <paramref name="tableHasLine"/>
    /// is <see cref="CheckForMatches"/> of the table before any of them. On a table without a line,
    /// a line after a swap can only run through one of the two swapped cells, so only those are looked
    /// at instead of the whole grid for every candidate.
    /// </summary>
    public bool SwitchAndCheck(int column, int row, Vector2 direction, bool tableHasLine)
    {
        if (tableHasLine) return SwitchAndCheck(column, row, direction);
        SwitchPieces(column, row, direction);
        bool found = LineThrough(column, row) || LineThrough(column + (int)direction.X, row + (int)direction.Y);
        SwitchPieces(column, row, direction);
        return found;
    }

    /// <summary>True when no swap to the right or upward makes a line; those two cover every pair of neighbours once.</summary>
    public bool IsDeadLocked()
    {
        bool hasLine = CheckForMatches();
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                if (allCircles[i, j] == null) continue;
                if (i < width - 1 && SwitchAndCheck(i, j, Vector2.UnitX, hasLine)) return false;
                if (j < height - 1 && SwitchAndCheck(i, j, Vector2.UnitY, hasLine)) return false;
            }
        return true;
    }

    /// <summary>
    /// Deals the free pieces out again over their cells, avoiding ready-made lines, until a move
    /// exists. After <see cref="DealsBeforeFreshKinds"/> failed deals the plain pieces are drawn
    /// afresh; when not even that gives a move the shuffle ends and play goes on.
    /// </summary>
    public IEnumerator ShuffleBoard()
    {
        int deals = 0;
        while (true)
        {
            deadLockedRoutine = true;
            yield return WaitForSeconds.Shared(0.5f);
            newBoard = new List<GameObject>();
            var cells = new List<(int Column, int Row)>();
            currentState = Hold(GameState.wait);
            for (int i = 0; i < width; i++)
                for (int j = 0; j < height; j++)
                {
                    var p = allCircles[i, j];
                    if (p == null || !p.Exists() || !IsFreeCell(i, j) || p.GetComponent<Circle>()!.isCollectable) continue;
                    newBoard.Add(p);
                    cells.Add((i, j));
                    Debug.Info("Sono entrato nel popolamento newBoard");
                }
            Debug.Info("newBoard count: " + newBoard.Count);
            yield return WaitForSeconds.Shared(0.5f);
            currentState = Hold(GameState.wait);
            bool clean = Deal(cells);
            deals++;
            bool stuck = IsDeadLocked();
            if (clean && !stuck) break;
            Debug.Info(stuck ? "Ancora deadlocked!" : "Every try of this deal left a line standing");
            if (deals >= DealsBeforeFreshKinds)
            {
                if (!DrawFreshKinds(cells))
                    Debug.Warning("No move can be made on this board without a ready-made line, however it is dealt; play goes on");
                break;
            }
        }
        Debug.Info("Nel Fade panel");
        ShuffleNoticeOut();
        deadLockedRoutine = false;
        // The dealt pieces enter their cells in the table here, so their arrival starts no
        // detection pass. When no deal and no fresh draw could avoid a line, the hand-back clears
        // it as a chain link would be, rather than leave it standing on a board the player takes
        // back; a board no deal can help is not dealt again.
        HandBack(shuffleIfStuck: false);
    }

    /// <summary>Shows the shuffle notice; while its container is up the pieces take no touch.</summary>
    internal void ShowShuffleNotice()
    {
        if (containerShufflePanel != null) containerShufflePanel.SetActive(true);
        if (shufflePanel != null) shufflePanel.SetActive(true);
    }

    /// <summary>A board found without a move at rest: the notice, a moment, then the deal.</summary>
    private IEnumerator ShuffleBehindNotice()
    {
        ShowShuffleNotice();
        Debug.Info("DeadLocked!!!");
        yield return WaitForSeconds.Shared(0.5f);
        Run(this, ShuffleBoard());
    }

    // The state before the start of play stays: only the start hands the board to the player.
    private GameState Hold(GameState s) => currentState is GameState.win or GameState.lose or GameState.pause ? currentState : s;

    private bool IsFreeCell(int column, int row)
        => !blankSpaces[column, row] && concreteTiles[column, row] == null && lockTiles[column, row] == null;

    /// <summary>
    /// Deals tried in place, unseen, before a deal that had to accept a line is kept. Near the end
    /// of a deal only a few pieces are left to choose from, and they can all complete a line at the
    /// last cells; dealt again from the start, the same pieces nearly always fit.
    /// </summary>
    public const int DealRetries = 20;

    /// <summary>
    /// Gives each gathered cell one piece of the list, from the bottom left. Only the cells whose
    /// pieces were gathered are dealt: every piece lands exactly once and the list ends empty.
    /// A piece is checked against every cell whose piece is settled: those dealt already and those
    /// the shuffle leaves in place (locked, under concrete, collectables), on all four sides, since
    /// a piece that stays to the right of or above a cell lines up with it as well as one below.
    /// False when even the last try had to accept a line.
    /// </summary>
    private bool Deal(List<(int Column, int Row)> cells)
    {
        var gathered = new List<GameObject>(newBoard);
        var pending = new bool[width, height];
        for (int attempt = 0; ; attempt++)
        {
            newBoard = new List<GameObject>(gathered);
            foreach (var (i, j) in cells) pending[i, j] = true;
            bool clean = true;
            foreach (var (i, j) in cells)
            {
                if (newBoard.Count == 0) break;
                int k = DealIndex(i, j, pending, out bool line);
                clean &= !line;
                var piece = newBoard[k];
                newBoard.RemoveAt(k);
                var c = piece.GetComponent<Circle>()!;
                c.column = i;
                c.row = j;
                SetCell(i, j, piece);
                pending[i, j] = false;
            }
            if (clean || attempt >= DealRetries) return clean;
            Debug.Info("The deal left a line; dealing again");
        }
    }

    /// <summary>
    /// An entry of the deal list that completes no line here; when none is left, the one drawn last
    /// (line is then true), so the cell gets a piece and none is lost off the board.
    /// </summary>
    private int DealIndex(int column, int row, bool[,] pending, out bool line)
    {
        line = false;
        int k = Random.Range(0, newBoard.Count);
        int tries = 0;
        while (CompletesLine(column, row, newBoard[k].tag, pending) && tries < 90)
        {
            k = Random.Range(0, newBoard.Count);
            tries++;
        }
        if (!CompletesLine(column, row, newBoard[k].tag, pending)) return k;
        for (int f = 0; f < newBoard.Count; f++)
        {
            Debug.Info("Emergency");
            if (!CompletesLine(column, row, newBoard[f].tag, pending)) return f;
        }
        line = true;
        return k;
    }

    /// <summary>
    /// Whether a piece of this tag at the cell would stand in a line with the pieces around it,
    /// in its row or its column, in any of the three places of a triple: the rule detection uses.
    /// For a piece put into a standing board, where neighbours stand on every side.
    /// </summary>
    internal bool CompletesLine(int column, int row, string tag) => CompletesLine(column, row, tag, null);

    /// <summary>
    /// Whether a piece of this tag at the cell would stand in a line with settled pieces, in any
    /// of the three places it can take in a row or a column. Cells still waiting for their piece
    /// (pending) do not count. The rule is detection's: the two ends of a triple must be free of
    /// concrete, the middle need not be.
    /// </summary>
    private bool CompletesLine(int column, int row, string tag, bool[,]? pending)
    {
        for (int s = -2; s <= 0; s++)
        {
            if (TripleAt(column + s, row, 1, 0, column, row, tag, pending)) return true;
            if (TripleAt(column, row + s, 0, 1, column, row, tag, pending)) return true;
        }
        return false;
    }

    private bool TripleAt(int c0, int r0, int dc, int dr, int column, int row, string tag, bool[,]? pending)
    {
        for (int n = 0; n < 3; n++)
        {
            int c = c0 + n * dc, r = r0 + n * dr;
            if (!InGrid(c, r)) return false;
            if (n != 1 && concreteTiles[c, r] != null) return false;
            if (c == column && r == row) continue;
            var p = allCircles[c, r];
            if (p == null || (pending != null && pending[c, r]) || p.tag != tag || p.tag == "Collectable") return false;
        }
        return true;
    }

    /// <summary>
    /// Replaces the plain pieces of the dealt cells with freshly drawn kinds that complete no line,
    /// until a move exists. Special pieces keep their cells. Kinds are tried on the tags first, so
    /// only the pieces that really change are made anew. False when no draw gave a move; the board
    /// is then left as it was dealt.
    /// </summary>
    private bool DrawFreshKinds(List<(int Column, int Row)> cells)
    {
        if (circles.Length == 0) return false;
        var plain = new List<(int Column, int Row, GameObject Piece, string Tag)>();
        foreach (var (i, j) in cells)
        {
            var p = allCircles[i, j];
            var c = p?.GetComponent<Circle>();
            if (p == null || c == null || IsSpecial(c)) continue;
            plain.Add((i, j, p, p.tag));
        }
        if (plain.Count == 0) return false;
        bool found = false;
        var pending = new bool[width, height];
        for (int draw = 0; draw < FreshDraws && !found; draw++)
        {
            foreach (var (i, j, _, _) in plain) pending[i, j] = true;
            foreach (var (i, j, p, _) in plain)
            {
                p.tag = FreshTag(i, j, pending);
                pending[i, j] = false;
            }
            found = !IsDeadLocked() && !CheckForMatches();
        }
        foreach (var (i, j, p, tagBefore) in plain)
        {
            string drawn = p.tag;
            p.tag = tagBefore;
            if (!found || drawn == tagBefore) continue;
            var kind = Array.Find(circles, k => k.Tag == drawn)!;
            Destroy(p);
            PlacePiece(kind, i, j, new Vector3(i, j, 0));
        }
        return found;
    }

    /// <summary>A kind's tag for a redrawn cell that lines up with nothing settled around it, drawn as the opening fill draws.</summary>
    private string FreshTag(int column, int row, bool[,] pending)
    {
        int k = Random.Range(0, circles.Length);
        int tries = 0;
        while (CompletesLine(column, row, circles[k].Tag, pending) && tries < 90)
        {
            k = Random.Range(0, circles.Length);
            tries++;
        }
        if (!CompletesLine(column, row, circles[k].Tag, pending)) return circles[k].Tag;
        for (int f = 0; f < circles.Length; f++)
            if (!CompletesLine(column, row, circles[f].Tag, pending)) return circles[f].Tag;
        return circles[k].Tag; // this draw keeps a line; the next draw or the closing check deals with it
    }

    private static bool IsSpecial(Circle c)
        => c.isColorBomb || c.isRowBomb || c.isColumnBomb || c.isAdjacentBomb || c.isCherryBomb || c.isFortuneCookie;

    /// <summary>
    /// Asks the level's panel controller to send the shuffle notice away; the notice hides itself
    /// (and its container, which keeps touches off the pieces) when its leaving animation ends.
    /// The notice belongs to the board, so the controller is told which animator plays it. A scene
    /// without the controller still gets its notice out, or the pieces would never take a touch again.
    /// </summary>
    private void ShuffleNoticeOut()
    {
        var noticeAnim = shufflePanel?.GetComponent<Animator>();
        var fade = FindObjectOfType<FadePanelController>();
        if (fade != null)
        {
            fade.shuffleAnim ??= noticeAnim;
            fade.Shuffle();
        }
        else
        {
            noticeAnim?.SetBool("Out", true);
        }
        // A notice without its leaving animation cannot end it; take it down here.
        if (noticeAnim == null || shufflePanel?.GetComponent<ShufflePanelAnim>() == null)
        {
            if (shufflePanel != null) shufflePanel.SetActive(false);
            if (containerShufflePanel != null) containerShufflePanel.SetActive(false);
        }
    }
}
