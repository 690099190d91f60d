namespace PastryMatch;

/// <summary>
/// Spending a life from the level's end panels. Kept in one place so the lives rule of the player
/// progress code can take it over unchanged.
/// </summary>
public static class LevelLives
{
    /// <summary>A bonus period is running: failing costs nothing.</summary>
    public static bool BonusRunning(SaveData record) => LifeManager.BonusRunning(record);

    /// <summary>One life fewer; the regeneration clock starts now unless it is already running.</summary>
    public static void SpendLife(SaveData record, DateTime now) => LifeManager.SpendLife(record, now);
}
