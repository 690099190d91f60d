namespace PastryMatch;

/// <summary>
/// Placeholder for the level's goal manager: it counts what the board reports against the level's
/// goals. The level flow replaces this file with the goal panels and the win check.
/// </summary>
public sealed class GoalManager : Behaviour
{
    public BlankGoal[] levelGoals = Array.Empty<BlankGoal>();
    public Board? board;

    protected override void Start()
    {
        board = FindObjectOfType<Board>();
        var record = board?.CurrentLevel;
        if (record == null) return;
        levelGoals = record.levelGoals ?? Array.Empty<BlankGoal>();
        foreach (var g in levelGoals) g.numberCollected = 0;
    }

    public void CompareGoal(string goalToCompare)
    {
        foreach (var g in levelGoals)
            if (string.Equals(g.matchValue, goalToCompare, StringComparison.Ordinal)) g.numberCollected++;
    }

    public void UpdateGoals() { }
}
