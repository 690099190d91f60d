namespace PastryMatch;

/// <summary>How the level flow reaches the player record.</summary>
internal static class FlowRecord
{
    /// <summary>
    /// The one live persistence component, if it belongs to the same game as the caller (an
    /// instance left behind by a finished game must not be written to).
    /// </summary>
    public static GameData? Live(Component caller)
    {
        var g = GameData.gameData;
        if (g == null || !g.Exists() || g.Runtime != caller.Runtime) return null;
        return g.saveData == null ? null : g;
    }

    public static bool Fits<T>(T[]? array, int index) => array != null && index >= 0 && index < array.Length;

    /// <summary>Unlocks the level after the won level <paramref name="wonIndex"/> (counted from 0); the last
    /// level of the world has none.</summary>
    public static void Unlock(SaveData record, int wonIndex)
    {
        var unlocked = record.isActive;
        if (Fits(unlocked, wonIndex + 1)) unlocked[wonIndex + 1] = true;
        else GameRuntime.Current?.Log.Info($"Level index {wonIndex} is the last of the world: nothing to unlock.");
    }
}
