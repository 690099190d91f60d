namespace PastryMatch;

// What the colourless special pieces do when the player swaps them: the swap routine calls these.
public sealed partial class Circle
{
    // A cookie holds one fortune. Its mark alone cannot say so: a cookie opened beside no line can
    // wait, marked, for a later clearing pass, and swapping it again must not draw a second fortune.
    private bool _fortuneOpened;

    /// <summary>This cookie has given its fortune (the level lab's bots read it).</summary>
    public bool FortuneOpened => _fortuneOpened;

    private Circle? Partner => otherCircle.Exists() ? otherCircle.GetComponent<Circle>() : null;

    /// <summary>A cherry bomb on either side of the swap blows the whole board.</summary>
    public bool CherryBombFunction()
    {
        var other = Partner;
        if (!isCherryBomb && (other == null || !other.isCherryBomb)) return false;
        findMatches ??= FindObjectOfType<FindMatches>();
        if (findMatches == null) return false;
        findMatches.CherryBombFunction();
        return true;
    }

    /// <summary>
    /// A colour bomb swapped with a piece marks every piece of that piece's colour; two colour
    /// bombs blow the whole board; a collectable is not a colour, so nothing happens.
    /// </summary>
    public bool ColorBombFunction()
    {
        var other = Partner;
        findMatches ??= FindObjectOfType<FindMatches>();
        if (other == null || findMatches == null) return false;
        if (isColorBomb)
        {
            if (other.isColorBomb)
            {
                findMatches.CherryBombFunction();
                return true;
            }
            if (other.isCollectable) return false;
            Detonate(this, otherCircle!.tag);
            return true;
        }
        if (other.isColorBomb)
        {
            if (isCollectable) return false;
            Detonate(other, tag);
            return true;
        }
        return false;
    }

    private void Detonate(Circle bomb, string color)
    {
        SpecialEffects.ColorFlash(findMatches!, color);
        findMatches!.MatchPiecesOfColor(color);
        board!.isBombExploding = true;
        bomb.isMatched = true;
        findMatches.currentMatches.Add(bomb.gameObject);
    }

    /// <summary>
    /// Opens a fortune cookie that took part in the swap. The fortune lands on the swiped piece's
    /// cell: the cookie's own when the player swiped the cookie, the partner's when the player
    /// swiped the partner into it.
    /// </summary>
    public void FortuneCookieFunction()
    {
        var other = Partner;
        findMatches ??= FindObjectOfType<FindMatches>();
        if (findMatches == null || board == null) return;
        if (isFortuneCookie)
        {
            if (_fortuneOpened || other == null) return;
            _fortuneOpened = true;
            isMatched = true;
            findMatches.DecideFortune(column, row, otherCircle!);
        }
        else if (other != null && other.isFortuneCookie)
        {
            if (other._fortuneOpened) return;
            other._fortuneOpened = true;
            other.isMatched = true;
            findMatches.DecideFortune(column, row, gameObject);
        }
    }
}
