namespace PastryMatch;

/// <summary>Every key the game keeps in the preference store, in one place.</summary>
public static class PrefKeys
{
    /// <summary>int: 1-based number of the level whose start popup was opened last (flushed).</summary>
    public const string Level = "level";
    /// <summary>int: 0-based index of the level being started.</summary>
    public const string CurrentLevel = "Current Level";
    /// <summary>int: best score of the level in play (flushed).</summary>
    public const string LevelScore = "levelscore";
    /// <summary>int: muffin rating of the level in play (flushed).</summary>
    public const string LevelStar = "levelstar";
    /// <summary>int: the sum of all best scores (flushed).</summary>
    public const string LeaderboardScore = "leaderboard_score";
    /// <summary>int: nonzero while the timed reward countdown runs; failed levels cost no life (flushed).</summary>
    public const string InfiniteLife = "infinit_life";
    /// <summary>float: seconds left on the timed reward countdown when last shown (flushed).</summary>
    public const string RewardTime = "rewardTime";
    /// <summary>int: 1 if the cherry bomb booster was chosen for the level being started.</summary>
    public const string CherryBooster = "CherryBooster";
    /// <summary>int: 1 if the cassata (colour bomb) booster was chosen for the level being started.</summary>
    public const string CassataBooster = "CassataBooster";
    /// <summary>string: e-mail of the signed-in account (flushed).</summary>
    public const string MailId = "mail_id";
    /// <summary>string: display name of the signed-in account (flushed).</summary>
    public const string Username = "username";
    /// <summary>int: running total of claimed reward amounts (flushed).</summary>
    public const string RewardTotal = "MY_REWARD_KEY";
}
