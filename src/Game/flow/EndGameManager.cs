namespace PastryMatch;

/// <summary>
/// Placeholder for the level's limit manager, so pieces can count a move. The level flow replaces
/// this file with the move and time limits and the win and loss.
/// </summary>
public sealed class EndGameManager : Behaviour
{
    public EndGameRequirements requirements = new();

    public void DecreaseCounterValue() { }
}
