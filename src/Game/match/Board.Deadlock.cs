using System.Collections;
using System.Numerics;

namespace PastryMatch;

// A board on which no swap makes a line is dealt out again.
public sealed partial class Board
{
    /// <summary>Exchanges two cells in the grid table only; nothing moves on screen.</summary>
    public void SwitchPieces(int column, int row, Vector2 direction)
    {
        int c2 = column + (int)direction.X, r2 = row + (int)direction.Y;
        if (!InGrid(c2, r2) || allCircles[c2, r2] == null || lockTiles[c2, r2] != null || concreteTiles[c2, r2] != null) return;
        (allCircles[c2, r2], allCircles[column, row]) = (allCircles[column, row], allCircles[c2, r2]);
    }

    /// <summary>Whether the grid, as the table stands, holds a line of three.</summary>
    public bool CheckForMatches()
    {
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                var p = allCircles[i, j];
                if (p == null) continue;
                if (i > 0 && i < width - 1 && Same(p, i - 1, j) && Same(p, i + 1, j)) return true;
                if (j > 0 && j < height - 1 && Same(p, i, j - 1) && Same(p, i, j + 1)) return true;
            }
        return false;
    }

    private bool Same(GameObject p, int column, int row)
    {
        var o = allCircles[column, row];
        return o != null && concreteTiles[column, row] == null && o.tag == p.tag;
    }

    /// <summary>Tries a swap on the table, tells whether it makes a line, and undoes it.</summary>
    public bool SwitchAndCheck(int column, int row, Vector2 direction)
    {
        SwitchPieces(column, row, direction);
        bool found = CheckForMatches();
        SwitchPieces(column, row, direction);
        return found;
    }

    public bool IsDeadLocked()
    {
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                if (allCircles[i, j] == null) continue;
                if (i < width - 1 && SwitchAndCheck(i, j, Vector2.UnitX)) return false;
                if (j < height - 1 && SwitchAndCheck(i, j, Vector2.UnitY)) return false;
            }
        return true;
    }

    /// <summary>Deals the free pieces out again over the free cells, avoiding ready-made lines, until a move exists.</summary>
    public IEnumerator ShuffleBoard()
    {
        while (true)
        {
            deadLockedRoutine = true;
            yield return new WaitForSeconds(0.5f);
            var newBoard = new List<GameObject>();
            currentState = Hold(GameState.wait);
            for (int i = 0; i < width; i++)
                for (int j = 0; j < height; j++)
                {
                    var p = allCircles[i, j];
                    if (p != null && IsFreeCell(i, j) && !p.GetComponent<Circle>()!.isCollectable)
                    {
                        newBoard.Add(p);
                        Debug.Info("Sono entrato nel popolamento newBoard");
                    }
                }
            Debug.Info("newBoard count: " + newBoard.Count);
            yield return new WaitForSeconds(0.5f);
            currentState = Hold(GameState.wait);
            for (int i = 0; i < width; i++)
                for (int j = 0; j < height; j++)
                {
                    if (!IsFreeCell(i, j)) continue;
                    var here = allCircles[i, j];
                    if (here != null && here.GetComponent<Circle>()!.isCollectable) continue;
                    if (newBoard.Count == 0) continue;
                    int k = DealIndex(i, j, newBoard);
                    var piece = newBoard[k];
                    var c = piece.GetComponent<Circle>()!;
                    c.column = i;
                    c.row = j;
                    allCircles[i, j] = piece;
                    newBoard.RemoveAt(k);
                }
            if (!IsDeadLocked()) break;
            Debug.Info("Ancora deadlocked!");
        }
        Debug.Info("Nel Fade panel");
        ShuffleNoticeOut();
        deadLockedRoutine = false;
        HandBack();
    }

    private GameState Hold(GameState s) => currentState is GameState.win or GameState.lose ? currentState : s;

    private bool IsFreeCell(int column, int row)
        => !blankSpaces[column, row] && concreteTiles[column, row] == null && lockTiles[column, row] == null;

    /// <summary>An entry of the deal list that completes no line here; when none is left, the one drawn last.</summary>
    private int DealIndex(int column, int row, List<GameObject> newBoard)
    {
        int k = Random.Range(0, newBoard.Count);
        int tries = 0;
        while (MatchesAt(column, row, newBoard[k]) && tries < 90)
        {
            k = Random.Range(0, newBoard.Count);
            tries++;
        }
        if (!MatchesAt(column, row, newBoard[k])) return k;
        for (int f = 0; f < newBoard.Count; f++)
        {
            Debug.Info("Emergency");
            if (!MatchesAt(column, row, newBoard[f])) return f;
        }
        // Every piece left would complete a line here: deal one all the same, so every free cell
        // gets a piece and none is lost off the board.
        return k;
    }

    /// <summary>The shuffle notice leaves once the board is playable; the notice's own animation comes with the panels.</summary>
    private void ShuffleNoticeOut()
    {
        if (shufflePanel != null) shufflePanel.SetActive(false);
        if (containerShufflePanel != null) containerShufflePanel.SetActive(false);
    }
}
