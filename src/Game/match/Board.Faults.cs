namespace PastryMatch;

// A match routine that fails (a bug, logged by the engine) takes its whole chain with it: the chain
// never hands the board back, and the passes still running would wait on its flags for good, with
// the board taking no touch. The board notices, settles itself and goes on.
public sealed partial class Board
{
    /// <summary>A tracked routine ended on an error and the board has not mended it yet.</summary>
    private bool _routineFailed;

    /// <summary>The board is settling after a failed routine and has not been handed back yet.</summary>
    private bool _recovering;

    /// <summary>
    /// Stops every match pass, forgets what they were in the middle of and lets the board settle as
    /// after a move: standing lines clear, holes fall and refill, and the last pass hands the board
    /// back. A second failure before that ends the level on the map rather than failing in a loop.
    /// </summary>
    private void RecoverFromFailedRoutine()
    {
        _routineFailed = false;
        StopMatchRoutines();
        if (_recovering)
        {
            EndLevelAfterFailures();
            return;
        }
        _recovering = true;
        Debug.Warning("Board: a match routine failed; settling the board and handing it back");
        findAllMatchesCoFlag = false;
        destroyRoutine = false;
        deadLockedRoutine = false;
        isBombExploding = false;
        findMatches?.currentMatches.Clear();
        bool holes = false;
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                var piece = allCircles[i, j];
                if (piece == null)
                {
                    holes |= !blankSpaces[i, j] && concreteTiles[i, j] == null && lockTiles[i, j] == null;
                    continue;
                }
                var c = piece.GetComponent<Circle>();
                if (c != null) c.isMatched = false;
            }
        if (findMatches != null && CheckForMatches()) findMatches.FindAllMatches(false);
        else if (holes)
        {
            destroyRoutine = true;
            Run(this, DecreaseRowCo2());
        }
        else HandBack();
    }

    /// <summary>Each frame: mend a failed routine, or see that the last mending is over.</summary>
    private void WatchRoutines()
    {
        int running = RunningRoutines; // also notes the routines that ended on an error
        if (_routineFailed) RecoverFromFailedRoutine();
        else if (_recovering && running == 0 && currentState != GameState.wait) _recovering = false;
    }

    private void StopMatchRoutines()
    {
        foreach (var co in _routines) StopCoroutine(co);
        _routines.Clear();
    }

    /// <summary>The board cannot be trusted any more: back to the map. The fault is ours, so no life is spent.</summary>
    private void EndLevelAfterFailures()
    {
        Debug.Error("Board: the level cannot go on after repeated failures; back to the map");
        currentState = GameState.pause;
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneNames.World);
    }
}
