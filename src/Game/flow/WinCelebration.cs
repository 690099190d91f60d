using System.Collections;

namespace PastryMatch;

/// <summary>
/// What happens between the last goal and the win panel. The winning cascade runs to its end;
/// then, in a level limited by moves, the sweet finish: every move left (at most
/// <see cref="MaxBonusSpecials"/>) turns a random plain pastry into a striped one, row and column
/// in turn, the moves counter ticking down with each, and they all go off together. Their pieces
/// score like any cleared piece (the base value times the chain link), so the finish raises the
/// score and can light muffins. A level won against the clock keeps its seconds: no finish.
/// Only when the board is still again does the limit manager store the level's best and show the
/// panel, so what is stored is what the panel shows.
/// </summary>
public sealed class WinCelebration : Behaviour
{
    public const int MaxBonusSpecials = 5;
    /// <summary>Seconds between two pastries turning striped.</summary>
    public const float BeatSeconds = 0.18f;
    /// <summary>The longest the board is waited for; a board that never settles still gets its panel.</summary>
    public const float MaxWaitSeconds = 20f;

    public Board? board;
    public FindMatches? findMatches;
    /// <summary>"Sweet finish!" over the board while the finish runs.</summary>
    public GameObject? banner;

    public bool Running { get; private set; }

    /// <summary>Specials the finish turned and fired in this play.</summary>
    public int BonusFired { get; private set; }

    public void Play(EndGameManager end, Action done)
    {
        board ??= FindObjectOfType<Board>();
        findMatches ??= FindObjectOfType<FindMatches>();
        StartCoroutine(Run(end, done));
    }

    private IEnumerator Run(EndGameManager end, Action done)
    {
        Running = true;
        yield return Settled();
        if (end.requirements.gameType == GameType.Moves && board != null && findMatches != null)
        {
            int bonus = Math.Min(end.currentCounterValue, MaxBonusSpecials);
            var turned = new List<Circle>();
            if (bonus > 0) banner?.SetActive(true);
            for (int k = 0; k < bonus; k++)
            {
                var piece = RandomPlainPiece();
                if (piece == null) break;
                piece.MakeBomb(isRow: k % 2 == 0);
                SpecialEffects.Painted(piece.gameObject);
                turned.Add(piece);
                end.currentCounterValue--;
                end.ShowCounter();
                Runtime.Audio.Play(Sounds.Pop, 0.6f, false);
                yield return new WaitForSeconds(BeatSeconds);
            }
            BonusFired = turned.Count;
            // Go off together; one that a neighbour's paint left out of a line goes in the next round.
            for (int round = 0; round < 3 && turned.Any(Unfired); round++)
            {
                foreach (var c in turned.Where(Unfired))
                {
                    if (c.isRowBomb) findMatches.GetRowPieces_2(c.row, c.column);
                    else findMatches.GetColumnPieces_2(c.row, c.column);
                }
                Runtime.Audio.Play(Sounds.Bomb, 0.7f, false);
                findMatches.FindAllMatches(false);
                yield return null;
                yield return Settled();
            }
            end.currentCounterValue = 0;
            end.ShowCounter();
            banner?.SetActive(false);
        }
        Running = false;
        done();
    }

    private bool Unfired(Circle c) => c.gameObject.Exists() && !c.isExploded && (c.isRowBomb || c.isColumnBomb);

    private IEnumerator Settled()
    {
        float waited = 0;
        // A frame first: a pass started this frame has not raised its flags yet.
        yield return null;
        while (board != null && !board.IsSettled && waited < MaxWaitSeconds)
        {
            waited += Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>A plain, free pastry (no special, no collectable, no lock or concrete), drawn from the game's random source.</summary>
    private Circle? RandomPlainPiece()
    {
        var b = board!;
        var free = new List<Circle>();
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
            {
                var c = b.allCircles[i, j]?.GetComponent<Circle>();
                if (c == null || c.isCollectable || c.isMatched || c.isRowBomb || c.isColumnBomb || c.isAdjacentBomb || c.isColorBomb || c.isCherryBomb || c.isFortuneCookie) continue;
                if (b.lockTiles[i, j] != null || b.concreteTiles[i, j] != null) continue;
                free.Add(c);
            }
        return free.Count == 0 ? null : free[Random.Range(0, free.Count)];
    }
}
