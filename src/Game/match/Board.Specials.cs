namespace PastryMatch;

// Keeping one marked piece of a long or crossing match as a special piece.
public sealed partial class Board
{
    /// <summary>
    /// Makes at most one special piece from the current match list: the moved piece when it
    /// belongs to the shape, else the piece it was swapped with. The piece made special loses its
    /// mark, so the clearing pass leaves it on the board.
    /// </summary>
    public void CheckToMakeBombs(bool isRefill)
    {
        var matches = findMatches!.currentMatches;
        if (matches.Count < 4) return;
        var m = WhichBomb(isRefill);
        switch (m.type)
        {
            case 1:
            case 2:
                var piece = Candidate(c => c.isMatched && c.tag == m.color);
                if (piece == null) return;
                piece.isMatched = false;
                if (m.type == 1) piece.MakeColorBomb();
                else piece.MakeAdjacentBomb();
                break;
            case 3:
                findMatches.CheckBombs(m);
                break;
            case 4:
                var cookie = Candidate(c => c.isMatched);
                if (cookie == null) return;
                cookie.isMatched = false;
                cookie.MakeFortuneCookie();
                break;
        }
    }

    /// <summary>The moved piece if it passes the test, else its swap partner if that one does.</summary>
    internal Circle? Candidate(Func<Circle, bool> qualifies)
    {
        var moved = currentCircle;
        if (!moved.Exists()) return null;
        if (qualifies(moved)) return moved;
        var partner = moved.otherCircle.Exists() ? moved.otherCircle.GetComponent<Circle>() : null;
        return partner != null && qualifies(partner) ? partner : null;
    }

    /// <summary>
    /// Reads the shape of the match list, or draws the fortune cookie. Counts look at the whole
    /// list, so two lines of three on one row with a gap between them count as five.
    /// </summary>
    public MatchType WhichBomb(bool isRefill)
    {
        matchType.type = 0;
        matchType.color = "";
        var matches = findMatches!.currentMatches;
        int r = Random.Range(0, 100);
        if (r > 50 || isTutorial)
        {
            for (int e = 0; e < matches.Count; e++)
            {
                var entry = matches[e];
                // A piece can leave the board while its pass waits (a fortune cookie's lock
                // outcome removes the piece under it); it shows no shape any more.
                if (!entry.Exists()) continue;
                var E = entry.GetComponent<Circle>();
                if (E == null) continue;
                string t = entry.tag;
                int rowCount = 0, colCount = 0;
                foreach (var other in matches)
                {
                    if (other == entry || !other.Exists() || other.tag != t) continue;
                    var o = other.GetComponent<Circle>();
                    if (o == null) continue;
                    if (o.row == E.row) rowCount++;
                    if (o.column == E.column) colCount++;
                }
                int type = rowCount >= 4 || colCount >= 4 ? 1
                    : rowCount == 2 && colCount == 2 ? 2
                    : rowCount == 3 || colCount == 3 ? 3
                    : 0;
                if (type == 0) continue;
                if (isRefill) currentCircle = E;
                matchType.type = type;
                matchType.color = t;
                return matchType;
            }
            return matchType;
        }
        if (isRefill)
        {
            var first = matches.Count > 0 && matches[0].Exists() ? matches[0].GetComponent<Circle>() : null;
            currentCircle = first;
        }
        matchType.type = 4;
        matchType.color = "FortuneCookie";
        return matchType;
    }
}
