using System.Numerics;

namespace PastryMatch;

/// <summary>The ten things a fortune cookie can hold, by the draw of 0 to 99 that picks them.</summary>
public enum Fortune
{
    Row,
    Column,
    Block,
    Colour,
    WholeBoard,
    Lock,
    Concrete1,
    Concrete2,
    Concrete3,
    Concrete4,
}

// The fortune cookie: one random outcome at the cell the player swiped into.
public sealed partial class FindMatches
{
    /// <summary>
    /// The fortune a draw of 0 to 99 opens; a line (draws 0 to 49) needs a second draw of 0 to 49
    /// for row (0 to 25) or column (26 to 49). Half the cookies take a line, a few clear more, and
    /// a third of them cost the player a cell under a lock or concrete.
    /// </summary>
    public static Fortune FortuneOf(int draw, int lineDraw) => draw switch
    {
        < 50 => lineDraw <= 25 ? Fortune.Row : Fortune.Column,
        < 55 => Fortune.Block,
        < 60 => Fortune.Colour,
        < 63 => Fortune.WholeBoard,
        < 80 => Fortune.Lock,
        < 91 => Fortune.Concrete1,
        < 96 => Fortune.Concrete2,
        < 99 => Fortune.Concrete3,
        _ => Fortune.Concrete4,
    };

    /// <summary>The last fortune drawn (the level lab and the tests read it).</summary>
    public Fortune? lastFortune;

    /// <summary>
    /// Draws and carries out a fortune at cell (column, row); piece is the swap partner that is
    /// not the cookie. Line, block and colour fortunes mark pieces and start a detection pass that
    /// clears them with any lines they set off; lock and concrete fortunes change the cell itself.
    /// </summary>
    public void DecideFortune(int column, int row, GameObject piece)
    {
        var b = board!;
        int draw = Random.Range(0, 100);
        int lineDraw = draw < 50 ? Random.Range(0, 50) : 0;
        b.isBombExploding = true;
        var fortune = FortuneOf(draw, lineDraw);
        lastFortune = fortune;
        var partner = piece.GetComponent<Circle>();
        SpecialEffects.FortuneSlip(this, column, row, fortune, piece.tag);
        switch (fortune)
        {
            case Fortune.Row:
                if (partner != null && partner.column == column) Take(piece);
                AddAll(GetRowPieces(row, column, currentMatches));
                SpecialEffects.Sweep(this, column, row, alongRow: true);
                break;
            case Fortune.Column:
                if (partner != null && partner.row == row) Take(piece);
                AddAll(GetColumnPieces(row, column, currentMatches));
                SpecialEffects.Sweep(this, column, row, alongRow: false);
                break;
            case Fortune.Block:
                AddAll(GetAdjacentPieces(row, column, currentMatches));
                SpecialEffects.Blast(this, column, row);
                break;
            case Fortune.Colour:
                // A jar of jam is no colour: like the colour bomb, the fortune passes it by.
                if (piece.tag == "Collectable")
                {
                    ClearOpenedCookie(CookieOf(column, row, piece));
                    return;
                }
                SpecialEffects.ColorFlash(this, piece.tag);
                MatchPiecesOfColor(piece.tag);
                break;
            case Fortune.WholeBoard:
                CherryBombFunction();
                return;
            default:
                var cookie = CookieOf(column, row, piece);
                Land(column, row, fortune);
                ClearOpenedCookie(cookie);
                break;
        }
        // Every fortune ends like a move: a detection pass, its clearing, and the board handed back
        // only with no line standing and a move to make. A new tile can take the last move away.
        b.Run(this, FindAllMatchesCo(false));
    }

    /// <summary>
    /// The swap partner joins a line fortune. It is marked as well as listed: only marked pieces
    /// are cleared, and a row fortune that left the partner standing in its cleared row would not
    /// have taken the row.
    /// </summary>
    private void Take(GameObject piece)
    {
        if (!piece.Exists() || piece.tag == "Collectable") return;
        AddToListAndMatch(piece);
    }

    private void AddAll(List<GameObject> pieces)
    {
        foreach (var p in pieces)
            if (!currentMatches.Contains(p)) currentMatches.Add(p);
    }

    /// <summary>The opened cookie: the piece in the fortune cell, unless the player swiped the partner there.</summary>
    private GameObject? CookieOf(int column, int row, GameObject piece)
    {
        var here = board!.allCircles[column, row];
        return here != null && here != piece ? here : piece.GetComponent<Circle>()?.otherCircle;
    }

    /// <summary>
    /// An opened cookie that no pass of this fortune will clear leaves the board now, counted and
    /// scored like any cleared piece. Left standing, marked, it could never be opened again, and every
    /// swap of it would cost a move for nothing.
    /// </summary>
    private void ClearOpenedCookie(GameObject? cookie)
    {
        if (!cookie.Exists()) return;
        var c = cookie.GetComponent<Circle>();
        var b = board!;
        if (c == null || !c.isFortuneCookie || !b.InGrid(c.column, c.row) || b.allCircles[c.column, c.row] != cookie) return;
        b.ActuallyDestroyPieces(c.column, c.row, false);
        b.Run(b, b.DecreaseRowCo2());
    }

    /// <summary>A lock or a concrete tile lands on the cell; the piece there is taken away and a fresh one put under the tile.</summary>
    private void Land(int column, int row, Fortune fortune)
    {
        var b = board!;
        bool isLock = fortune == Fortune.Lock;
        var template = isLock ? b.lockTilePrefab : b.concreteTilePrefab;
        if (template == null)
        {
            Debug.Warning("A fortune has no tile to land: " + fortune);
            return;
        }
        var old = b.allCircles[column, row];
        if (old != null)
        {
            // The piece under the new tile leaves without points or a burst, but what it was still
            // counts: a jam jar or a cookie the level asks for must not vanish unseen by its goal.
            b.TellGoals(old.tag);
            Destroy(old);
            b.SetCell(column, row, null);
        }
        var table = isLock ? b.lockTiles : b.concreteTiles;
        // A tile already on the cell is replaced, so no tile object is left outside the tables.
        if (table[column, row] is { } earlier) Destroy(earlier.gameObject);
        var tileObject = Runtime.Instantiate(template, new Vector3(column, row, 0));
        var tile = tileObject.GetComponent<ObstacleTile>()!;
        if (!isLock) tile.hitPoints = fortune - Fortune.Concrete1 + 1;
        table[column, row] = tile;
        SpecialEffects.Landing(tileObject, tile.hitPoints);
        GenerateCookie(column, row, new Vector2(column, row));
    }

    /// <summary>The pieces of row row a fortune takes, with the bombs among them painting as they go.</summary>
    public List<GameObject> GetRowPieces(int row, int column, List<GameObject> alreadyIn)
    {
        var b = board!;
        var taken = new List<GameObject>();
        string fortuneTag = b.allCircles[column, row]?.tag ?? "";
        for (int c = 0; c < b.width; c++)
        {
            var p = b.allCircles[c, row];
            if (!Takeable(p, alreadyIn)) continue;
            var q = p!.GetComponent<Circle>()!;
            if (q.isColumnBomb) GetColumnPieces_2(row, c);
            else if (q.isAdjacentBomb) GetAdjacentPieces_2(row, c);
            else if (q.isColorBomb) MatchPiecesOfColor(fortuneTag);
            if (!taken.Contains(p)) taken.Add(p);
            q.isMatched = true;
        }
        return taken;
    }

    /// <summary>The pieces of column column a fortune takes, with the bombs among them painting as they go.</summary>
    public List<GameObject> GetColumnPieces(int row, int column, List<GameObject> alreadyIn)
    {
        var b = board!;
        var taken = new List<GameObject>();
        string fortuneTag = b.allCircles[column, row]?.tag ?? "";
        for (int r = 0; r < b.height; r++)
        {
            var p = b.allCircles[column, r];
            if (!Takeable(p, alreadyIn)) continue;
            var q = p!.GetComponent<Circle>()!;
            if (q.isRowBomb) GetRowPieces_2(r, column);
            else if (q.isAdjacentBomb) GetAdjacentPieces_2(r, column);
            else if (q.isColorBomb) MatchPiecesOfColor(fortuneTag);
            if (!taken.Contains(p)) taken.Add(p);
            q.isMatched = true;
        }
        return taken;
    }

    /// <summary>The 3 × 3 block around the fortune cell, with the bombs in it painting as they go.</summary>
    public List<GameObject> GetAdjacentPieces(int row, int column, List<GameObject> alreadyIn)
    {
        var b = board!;
        var taken = new List<GameObject>();
        string fortuneTag = b.allCircles[column, row]?.tag ?? "";
        for (int i = column - 1; i <= column + 1; i++)
        {
            for (int j = row - 1; j <= row + 1; j++)
            {
                if (!b.InGrid(i, j)) continue;
                var p = b.allCircles[i, j];
                if (!Takeable(p, alreadyIn)) continue;
                alreadyIn.Add(p!);
                taken.Add(p!);
                var q = p!.GetComponent<Circle>()!;
                if (q.isRowBomb) GetRowPieces_2(j, i);
                else if (q.isColumnBomb) GetColumnPieces_2(j, i);
                else if (q.isAdjacentBomb) GetAdjacentPieces_2(j, i);
                else if (q.isColorBomb) MatchPiecesOfColor(fortuneTag);
                q.isMatched = true;
            }
        }
        return taken;
    }

    private bool Takeable(GameObject? p, List<GameObject> alreadyIn)
        => p != null && p.tag != "Collectable" && p.GetComponent<Circle>() != null
            && !currentMatches.Contains(p) && !alreadyIn.Contains(p);

    /// <summary>
    /// Puts a fresh ordinary piece in a cell, one that completes no line whenever the level has
    /// the kinds for that. The cell sits in a standing board, with pieces on every side of it, so
    /// every line it could complete in its row and its column is looked at, not only the pairs to
    /// its left and below as for a board filled from the bottom left.
    /// </summary>
    public void GenerateCookie(int column, int row, Vector2 position)
    {
        var b = board!;
        var kinds = b.circles;
        if (kinds.Length == 0) return;
        int k = Random.Range(0, kinds.Length);
        int redraws = 0;
        while (b.CompletesLine(column, row, kinds[k].Tag) && redraws < 90)
        {
            k = Random.Range(0, kinds.Length);
            redraws++;
        }
        if (b.CompletesLine(column, row, kinds[k].Tag))
        {
            Debug.Info("Emergency");
            k = 0;
            // A piece can rule out up to four tags here (two in its row, two in its column); with
            // fewer kinds than that every one may complete a line, and the last is taken. The
            // detection pass that follows every fortune clears such a line.
            while (k < kinds.Length - 1 && b.CompletesLine(column, row, kinds[k].Tag))
            {
                Debug.Info("Emergency");
                k++;
            }
        }
        var fresh = Instantiate(kinds[k], new Vector3(position, 0));
        var c = fresh.GetComponent<Circle>()!;
        c.row = row;
        c.column = column;
        fresh.SetParent(b.gameObject); // like every piece: the board owns it, not the match finder
        fresh.name = Board.CellName(column, row);
        b.SetCell(column, row, fresh);
    }
}
