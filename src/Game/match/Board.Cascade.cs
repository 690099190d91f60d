using System.Collections;
using System.Numerics;

namespace PastryMatch;

// The cascade: clearing marked pieces, letting columns fall, refilling, and the chain multiplier.
public sealed partial class Board
{
    /// <summary>The clearing pass, started by a detection pass with that pass's isRefill.</summary>
    public IEnumerator DestroyMatches(bool isRefill)
    {
        yield return WaitForSeconds.Shared(refillDelay);
        var matches = findMatches!.currentMatches;
        if (matches.Count >= 4)
        {
            for (int i = 0; i < matches.Count; i++)
            {
                if (isBombExploding) continue;
                CheckToMakeBombs(isRefill);
            }
        }
        isBombExploding = false;
        // Every marked piece is cleared, however few: a colour bomb and the one piece of its colour,
        // a row fortune on a row of two, two cookies taken by their own colour. Left marked, such a
        // piece would stand for good, and its stale entries would make a special piece of the next
        // plain line of three.
        if (AnyMarked())
        {
            for (int i = 0; i < width; i++)
                for (int j = 0; j < height; j++)
                    if (allCircles[i, j] != null) DestroyMatchesAt(i, j);
            Run(this, DecreaseRowCo2());
            matches.Clear();
        }
        else
        {
            matches.Clear();
            HandBack();
        }
    }

    /// <summary>Whether any piece on the grid is marked for clearing.</summary>
    internal bool AnyMarked()
    {
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                if (allCircles[i, j]?.GetComponent<Circle>() is { isMatched: true }) return true;
        return false;
    }

    /// <summary>Tells the goals one thing has left the board (nothing without a goal manager).</summary>
    internal void TellGoals(string tag)
    {
        if (!goalManager.Exists()) return;
        goalManager.CompareGoal(tag);
        goalManager.UpdateGoals();
    }

    private void DestroyMatchesAt(int column, int row)
    {
        var piece = allCircles[column, row];
        var c = piece?.GetComponent<Circle>();
        if (c == null || !c.isMatched) return;
        var breakable = breakableTiles[column, row];
        if (breakable != null)
        {
            breakable.TakeDamage(1);
            if (breakable.hitPoints <= 0) breakable.DestroyGOConcreteLockBreakable(column, row);
        }
        bool lockBroken = false;
        var lockTile = lockTiles[column, row];
        if (lockTile != null)
        {
            lockTile.TakeDamage(1);
            if (lockTile.hitPoints <= 0)
            {
                lockTile.DestroyGOConcreteLockBreakable(column, row);
                lockBroken = true;
            }
        }
        DamageConcrete(column, row);
        ActuallyDestroyPieces(column, row, lockBroken);
    }

    /// <summary>Removes the piece of a cell with burst, sound, goal report and points; a piece whose lock just broke is freed instead.</summary>
    public void ActuallyDestroyPieces(int column, int row, bool isLockTiles)
    {
        var piece = allCircles[column, row];
        if (piece == null) return;
        TellGoals(piece.tag);
        if (soundManager.Exists()) soundManager.PlayRandomDestroyNoise();
        if (isLockTiles)
        {
            var c = piece.GetComponent<Circle>();
            if (c != null) c.isMatched = false;
        }
        else
        {
            var (burst, life) = BurstFor(piece.tag);
            if (burst != null)
            {
                var fx = Instantiate(burst, piece.transform.position);
                if (isTutorial)
                    foreach (var r in fx.GetComponentsInChildren<SpriteRenderer>()) r.sortingLayerName = "TutorialPieces";
                fx.SetParent(gameObject);
                Destroy(fx, life);
            }
            Destroy(piece);
            SetCell(column, row, null);
        }
        if (scoreManager.Exists()) scoreManager.IncreaseScore(basePieceValue * streakValue);
    }

    /// <summary>The burst a cleared piece leaves and how long it lasts; a colour bomb bursts green, other colourless pieces not at all.</summary>
    private (Prefab? Burst, float Life) BurstFor(string tag)
    {
        var kind = PieceKinds.OfTag(tag);
        if (kind == PieceKinds.ColorBomb) kind = PieceKinds.Green;
        if (kind is not { IsColour: true }) return (null, 0f);
        var burst = kind == PieceKinds.Red ? destroyEffectRed
            : kind == PieceKinds.Blue ? destroyEffectBlue
            : kind == PieceKinds.Green ? destroyEffectGreen
            : kind == PieceKinds.Brown ? destroyEffectBrown
            : destroyEffectYellow;
        return (burst, kind.BurstSeconds);
    }

    /// <summary>One hit to each concrete tile on the four cells next to (column, row).</summary>
    public void DamageConcrete(int column, int row)
    {
        if (column > 0) HitConcrete(column - 1, row);
        if (column < width - 1) HitConcrete(column + 1, row);
        if (row > 0) HitConcrete(column, row - 1);
        if (row < height - 1) HitConcrete(column, row + 1);
    }

    private void HitConcrete(int column, int row)
    {
        var tile = concreteTiles[column, row];
        if (tile == null) return;
        tile.TakeDamage(1);
        if (tile.hitPoints <= 0) tile.DestroyGOConcreteLockBreakable(column, row);
    }

    /// <summary>One hit to every concrete tile of a row (row bombs).</summary>
    public void BombRow(int row)
    {
        for (int i = 0; i < width; i++) HitConcrete(i, row);
    }

    /// <summary>One hit to every concrete tile of a column (column bombs).</summary>
    public void BombColumn(int column)
    {
        for (int j = 0; j < height; j++) HitConcrete(column, j);
    }

    /// <summary>The fall pass: every piece below the first lock, concrete or hole of its column drops as far as it can.</summary>
    public IEnumerator DecreaseRowCo2()
    {
        bool flagDecrease = false;
        yield return WaitForSeconds.Shared(refillDelay * 0.5f);
        if (isTutorial)
        {
            tutorialController?.DestroyPointer();
            ResetTutorialLayers();
        }
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                LeaveByExit(i, j);
                if (blankSpaces[i, j] || allCircles[i, j] != null) continue;
                flagDecrease = true;
                if (DropInto(i, j)) j = -1; // a collectable left by the exit: look at the column again from the bottom
            }
        }
        yield return WaitForSeconds.Shared(refillDelay * 0.1f);
        if (flagDecrease)
        {
            Run(this, FillBoardCo());
        }
        else
        {
            destroyRoutine = false;
            // Every marked piece was freed from a lock or kept as a special piece: nothing falls and
            // nothing refills, so no later pass would give the player the board back. Do it here.
            HandBack();
        }
    }

    private bool JarLeavesAt(int column, int row)
        => backGroundExitTiles[column, row] && goalManager.Exists() && allCircles[column, row]?.GetComponent<Circle>() is { isCollectable: true };

    /// <summary>
    /// A jar resting on an exit leaves, however it got there: swapped onto it, or left there when
    /// the cherry bomb swept the pieces round it away. Only falling into the exit used to count,
    /// and a jar swapped onto one stood there for good, its goal out of reach.
    /// </summary>
    private void LeaveByExit(int column, int row)
    {
        if (!JarLeavesAt(column, row)) return;
        var jar = allCircles[column, row]!;
        TellGoals(jar.tag);
        Destroy(jar);
        SetCell(column, row, null);
    }

    /// <summary>Whether a jar rests on an exit (and has a goal to leave for).</summary>
    internal bool JarOnAnExit()
    {
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                if (JarLeavesAt(i, j)) return true;
        return false;
    }

    /// <summary>Lets the first piece above an empty cell fall into it; true when a collectable left through the exit instead.</summary>
    private bool DropInto(int column, int row)
    {
        for (int k = row + 1; k < height; k++)
        {
            if (concreteTiles[column, k] != null || lockTiles[column, k] != null || blankSpaces[column, k]) return false;
            var piece = allCircles[column, k];
            if (piece == null) continue;
            var c = piece.GetComponent<Circle>()!;
            if (c.isCollectable && backGroundExitTiles[column, row] && goalManager.Exists())
            {
                TellGoals(piece.tag);
                Destroy(piece);
                SetCell(column, k, null);
                return true;
            }
            c.row = row;
            SetCell(column, k, null);
            return false;
        }
        return false;
    }

    /// <summary>The refill pass: fills the empty cells, looks for new lines and raises the chain multiplier.</summary>
    public IEnumerator FillBoardCo()
    {
        bool flagExitTutorial = false;
        yield return WaitForSeconds.Shared(refillDelay);
        if (isTutorial) flagExitTutorial = TutorialRefill();
        else RefillBoard();
        yield return WaitForSeconds.Shared(refillDelay);
        if (MatchesOnBoard())
        {
            streakValue++;
            currentState = currentState is GameState.win or GameState.lose ? currentState : GameState.wait;
            yield break;
        }
        currentCircle = null;
        if (IsDeadLocked())
        {
            ShowShuffleNotice();
            yield return WaitForSeconds.Shared(0.5f);
            Run(this, ShuffleBoard());
            Debug.Info("DeadLocked!!!");
        }
        yield return WaitForSeconds.Shared(refillDelay * 1.2f - refillDelay);
        if (flagExitTutorial && tutorialController.Exists())
            tutorialController.TutorialExecution(allCircles, backGroundTiles, movesNoShadowArray);
        Runtime.CollectGarbage();
        streakValue = 1;
        destroyRoutine = false;
        HandBack();
    }

    /// <summary>Fills every empty free cell with a new piece that starts above the grid and slides in.</summary>
    private void RefillBoard()
    {
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                if (allCircles[i, j] != null || blankSpaces[i, j] || concreteTiles[i, j] != null || lockTiles[i, j] != null) continue;
                if (circles.Length == 0) continue;
                int k = Random.Range(0, circles.Length);
                int redraws = 0;
                while (MatchesAt(i, j, circles[k]) && redraws < 100)
                {
                    redraws++;
                    k = Random.Range(0, circles.Length);
                }
                PlacePiece(circles[k], i, j, new Vector3(i, j + offSet / 2, 0));
            }
        }
    }

    /// <summary>
    /// Starts a detection pass for the refilled board and tells whether it is a further chain link.
    /// The pass marks its lines only 0.2 s from now, so marks alone would almost never be there
    /// yet: lines standing on the grid count too, or the multiplier would never rise and the board
    /// would be handed back with a line about to clear.
    /// </summary>
    private bool MatchesOnBoard()
    {
        findMatches!.FindAllMatches(true);
        if (CheckForMatches()) return true; // a line stands: the same test as counting its pieces, without the count
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                var c = allCircles[i, j]?.GetComponent<Circle>();
                if (c != null && c.isMatched) return true;
            }
        return false;
    }
}
