namespace PastryMatch;

/// <summary>
/// Every key the game keeps in the preference store, in one place. An absent key reads 0 or "".
/// "Flushed" keys are written and then followed at once by <c>PlayerPrefs.Save()</c>, so they survive
/// a crash; the others reach the disk with the next flush made by anyone.
/// </summary>
public static class PrefKeys
{
    /// <summary>int, flushed: 1-based number of the level whose start popup was opened last.
    /// Written by the level start popup; names the level in play for best score and rating.</summary>
    public const string Level = "level";

    /// <summary>int, not flushed: 0-based index of the level being started. Written when a level is
    /// started from the popup; the board reads it at creation only when the key exists.</summary>
    public const string CurrentLevel = "Current Level";

    /// <summary>int, in memory during play, flushed where the game saves: best score of the level in play — the stored best at level start, then the
    /// live score whenever it beats it. Copied into the record's best scores when the level ends.</summary>
    public const string LevelScore = "levelscore";

    /// <summary>int, in memory during play, flushed where the game saves: muffin rating of the level in play, raised as thresholds are reached.
    /// Copied into the record's ratings when the level is won (never on a loss or when abandoned).</summary>
    public const string LevelStar = "levelstar";

    /// <summary>int, flushed (raised in memory during play): the sum of all best scores. Deleted and re-stored by
    /// <see cref="GameData.LoadScore_Leaderboard"/> (absent when there are no scores), raised by the score manager.</summary>
    public const string LeaderboardScore = "leaderboard_score";

    /// <summary>int, flushed: nonzero while the timed reward countdown runs; failed levels cost no life meanwhile.
    /// Kept in line with the countdown's stored end (<see cref="TimedRewards.WaitEndKey"/>) whenever lives are
    /// worked out, so it never stays on after the countdown is over.</summary>
    public const string InfiniteLife = "infinit_life";

    /// <summary>float, flushed: seconds left on the timed reward countdown when last shown.</summary>
    public const string RewardTime = "rewardTime";

    /// <summary>int, not flushed: 1 if the cherry bomb booster was chosen for the level being started, else 0.
    /// Boosters are placed at level start only when the key exists.</summary>
    public const string CherryBooster = "CherryBooster";

    /// <summary>int, not flushed: 1 if the cassata booster was chosen for the level being started, else 0.
    /// Boosters are placed at level start only when the key exists.</summary>
    public const string CassataBooster = "CassataBooster";

    /// <summary>string, flushed: e-mail address of the signed-in account; names the cloud copy and the
    /// score table record.</summary>
    public const string MailId = "mail_id";

    /// <summary>string, flushed: display name of the signed-in account.</summary>
    public const string Username = "username";

    /// <summary>int, flushed: running total of the amounts of all claimed daily and timed rewards.</summary>
    public const string RewardTotal = "MY_REWARD_KEY";

    /// <summary>int, flushed: reward coins spent in the booster shop. The coins a player has are
    /// <see cref="RewardTotal"/> minus this (the total keeps counting every claim).</summary>
    public const string CoinsSpent = "coins_spent";

    /// <summary>int, flushed: 1 once the boss level has been won.</summary>
    public const string BossBeaten = "boss_beaten";

    /// <summary>float 0..1, flushed: the player's music volume (absent: <see cref="GameSettings.DefaultMusicVolume"/>).</summary>
    public const string MusicVolume = "settings_music_volume";

    /// <summary>float 0..1, flushed: the player's sound-effects volume (absent: full).</summary>
    public const string EffectsVolume = "settings_effects_volume";

    /// <summary>int, flushed: 1 when the player chose fast animations, else normal speed.</summary>
    public const string FastAnimations = "settings_fast_animations";

    /// <summary>int, flushed: 0 when the player turned the idle hint off; absent or 1 means hints are shown.</summary>
    public const string Hints = "settings_hints";

    /// <summary>int, flushed: 1 when the game fills the screen.</summary>
    public const string FullScreen = "settings_full_screen";

    /// <summary>
    /// int, flushed: the furthest level (counted from 1) the map has shown unlocked. A map that
    /// finds a further one open plays its unlocking once; absent on a first visit (nothing plays).
    /// </summary>
    public const string MapShownLevel = "map_shown_level";
}
