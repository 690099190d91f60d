namespace PastryMatch;

/// <summary>Leaving a level with the back key.</summary>
public sealed partial class Board
{
    /// <summary>
    /// Keeps the level's best score and rating in the player record and costs a life (none during a
    /// bonus period), then saves the record.
    /// </summary>
    public void StoreProgressOnLeave()
    {
        var data = FindObjectOfType<GameData>();
        if (!data.Exists() || data.saveData == null) return;
        Debug.Info("Escape Score :  " + PlayerPrefs.GetInt(PrefKeys.LevelScore));
        var record = data.saveData;
        int index = PlayerPrefs.GetInt(PrefKeys.Level) - 1;
        // A level opened without the popup ("level" absent) has no entry to write; the life still goes.
        // The running values start from the stored ones, so taking the larger only guards a best
        // score or rating against a value left over from another level.
        if (record.highScores != null && index >= 0 && index < record.highScores.Length)
            record.highScores[index] = Math.Max(record.highScores[index], PlayerPrefs.GetInt(PrefKeys.LevelScore));
        if (record.stars != null && index >= 0 && index < record.stars.Length)
            record.stars[index] = Math.Max(record.stars[index], PlayerPrefs.GetInt(PrefKeys.LevelStar));
        LifeManager.SpendLife(record, Runtime.Clock.Now);
        data.Save();
    }
}
