namespace PastryMatch;

/// <summary>
/// Placeholder for the level's limit manager, so pieces can count a move. The level flow replaces
/// this file with the move and time limits, their labels and the win and loss.
/// </summary>
public sealed class EndGameManager : Behaviour
{
    public EndGameRequirements requirements = new();
    public int currentCounterValue;
    public Board? board;

    protected override void Start()
    {
        board = FindObjectOfType<Board>();
        var record = board?.CurrentLevel;
        if (record != null) requirements = record.endGameRequirements;
        currentCounterValue = requirements.counterValue;
    }

    public void DecreaseCounterValue()
    {
        if (board != null && board.currentState == GameState.pause) return;
        if (currentCounterValue >= 1) currentCounterValue--;
    }
}
