namespace PastryMatch;

/// <summary>
/// Placeholder for the level's goal manager, so the board can report what it removes. The level
/// flow replaces this file with the real goals, panels and win check.
/// </summary>
public sealed class GoalManager : Behaviour
{
    public void CompareGoal(string goalToCompare) { }

    public void UpdateGoals() { }
}
