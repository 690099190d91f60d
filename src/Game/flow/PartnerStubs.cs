// Temporary stand-ins for the grid controller and the player record while their own files are
// being written; this file goes away the moment the real ones reach main. Never merged into main.
using System.Collections;

namespace PastryMatch;

public sealed class Board : Behaviour
{
    public World? world;
    public int level;
    public GameState currentState = GameState.pause;
    public int[] scoreGoals = Array.Empty<int>();
    public bool isTutorial;
    public bool destroyRoutine;
    public bool findAllMatchesCoFlag;
    public bool deadLockedRoutine;
    public int basePieceValue = 20;
    public int streakValue = 1;

    public bool IsSettled => !destroyRoutine && !findAllMatchesCoFlag && !deadLockedRoutine && currentState is not (GameState.wait or GameState.pause);
}

