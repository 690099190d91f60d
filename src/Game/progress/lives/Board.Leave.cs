namespace PastryMatch;

/// <summary>Leaving a level that is being played.</summary>
public sealed partial class Board
{
    /// <summary>
    /// Keeps the level's best score in the player record and costs a life (none while lives are
    /// unlimited), then saves the record. No rating is stored: an abandoned level was not won.
    /// </summary>
    public void StoreProgressOnLeave()
    {
        var data = FindObjectOfType<GameData>();
        if (!data.Exists() || data.saveData == null) return;
        FindObjectOfType<ScoreManager>()?.Settle();
        Debug.Info("Escape Score :  " + PlayerPrefs.GetInt(PrefKeys.LevelScore));
        var record = data.saveData;
        int index = PlayerPrefs.GetInt(PrefKeys.Level) - 1;
        // A level opened without the popup ("level" absent) has no entry to write; the life still goes.
        // The running value starts from the stored one, so taking the larger only guards a best score
        // against a value left over from another level.
        if (record.highScores != null && index >= 0 && index < record.highScores.Length)
            record.highScores[index] = Math.Max(record.highScores[index], PlayerPrefs.GetInt(PrefKeys.LevelScore));
        LifeRules.Spend(record, PlayerPrefs, Runtime.Clock);
        data.Save();
    }
}
