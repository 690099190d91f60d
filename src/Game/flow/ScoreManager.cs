namespace PastryMatch;

/// <summary>
/// Placeholder for the level's score manager: it only adds up the points. The level flow replaces
/// this file with the score bar, the muffins and the best-score keeping.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    public int score;

    public void IncreaseScore(int amountToIncrease) => score += amountToIncrease;
}
