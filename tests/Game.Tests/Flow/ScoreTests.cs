/*
 * Follows points from IncreaseScore to the bar, the muffins, the best score and the rating, and
 * checks when these reach the disk. The bar and the muffins catch up on physics steps, so a test
 * runs frames between adding points and reading them. During play new bests go to the preferences
 * in memory and to the player record; the end of the level writes them out. The bar is full at 300
 * points.
 */
namespace PastryMatch.Tests.Flow;

public class ScoreTests
{
    /// <summary>
    /// Ninety-nine reds keep the level open until a test sets the tally itself. More levels give
    /// the record more entries, so that a neighbour's score can be filled in.
    /// </summary>
    private static FlowFixture Level(int levelIndex = 0, int levels = 1)
    {
        var all = Enumerable.Range(0, levels).Select(_ => FlowFixture.MovesLevel(30, ("Red Circle", 99))).ToArray();
        return new FlowFixture(FlowFixture.WorldOf(all), levelIndex);
    }

    [Fact]
    public void a_jump_past_two_thresholds_lights_the_muffins_on_consecutive_physics_steps()
    {
        using var f = Level();
        f.StartPlay();
        var s = f.Flow.Score;
        f.Host.FrameSeconds = 0.02; // one physics step a frame
        // The stored rating begins at 1, so the 2 read below must have come from the second
        // muffin.
        f.Rt.Prefs.SetInt(PrefKeys.LevelStar, 1);
        // The jump passes two thresholds at once, yet each step lights one muffin: the count goes
        // 0, 1, 2 over two frames.
        s.IncreaseScore(250);
        Assert.Equal(0, s.muffinAchived);
        f.Host.Frames(1);
        Assert.Equal(250f / 300f, s.scoreBar!.fillAmount, 4);
        Assert.Equal(1, s.muffinAchived);
        Assert.True(s.anim_1!.GetBool("Grey_Scoring"));
        Assert.False(s.anim_2!.GetBool("Grey_Scoring"));
        f.Host.Frames(1);
        Assert.Equal(2, s.muffinAchived);
        Assert.True(s.anim_2.GetBool("Grey_Scoring"));
        Assert.Equal(2, f.Rt.Prefs.GetInt(PrefKeys.LevelStar));
        Assert.Equal(1, f.LogCount("secondo muffin"));
        f.Host.Frames(5);
        Assert.Equal(2, s.muffinAchived);
    }

    [Theory]
    [InlineData(100, 1)]   // exactly a threshold earns it
    [InlineData(99, 0)]
    [InlineData(900, 3)]   // beyond the last: full bar, no fourth muffin
    public void muffins_earned_by_a_score(int points, int muffins)
    {
        using var f = Level();
        f.StartPlay();
        f.Flow.Score.IncreaseScore(points);
        f.Host.Advance(0.5);
        Assert.Equal(muffins, f.Flow.Score.muffinAchived);
        // The bar is capped at full: 99 points give 0.33, while 900 would give 3 and are held at
        // 1.
        Assert.Equal(Math.Min(1f, points / 300f), f.Flow.Score.scoreBar!.fillAmount, 4);
        Assert.Equal(points.ToString(), f.Flow.Score.scoreText!.text);
    }

    [Fact]
    public void a_weaker_replay_lowers_neither_the_best_score_nor_the_rating()
    {
        using var f = Level(levelIndex: 1, levels: 3);
        f.Data.saveData.highScores[1] = 280;
        f.Data.saveData.stars[1] = 2;
        // The preferences are seeded from the record when the level opens: reopen it.
        f.Host.LoadScene(FlowFixture.SceneName);
        f.Host.Frames(1);
        Assert.Equal(280, f.Rt.Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal(2, f.Rt.Prefs.GetInt(PrefKeys.LevelStar));
        f.StartPlay();
        // 120 points earn one muffin, which is below both the stored score of 280 and the stored
        // rating of 2.
        f.Flow.Score.IncreaseScore(120);
        f.Host.Advance(0.5);
        f.Flow.Goals.levelGoals[0].numberCollected = 99;
        f.Flow.Goals.UpdateGoals();
        Assert.True(f.Flow.EndGame.IsWon);
        Assert.Equal(280, GameData.gameData!.saveData.highScores[1]);
        Assert.Equal(2, GameData.gameData.saveData.stars[1]);
    }

    [Fact]
    public void a_new_best_is_kept_and_the_leaderboard_sum_follows_it()
    {
        using var f = Level(levelIndex: 1, levels: 3);
        f.Data.saveData.highScores[0] = 500;
        f.Data.saveData.highScores[2] = 40;
        f.StartPlay();
        f.Flow.Score.IncreaseScore(260);
        f.Host.Advance(0.1);
        Assert.Equal(260, f.Rt.Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal(260, f.Data.saveData.highScores[1]);
        // The sum takes in the neighbours: 500 + 260 + 40 = 800.
        Assert.Equal(800, f.Rt.Prefs.GetInt(PrefKeys.LeaderboardScore));
        f.Flow.EndGame.DecreaseCounterValue();
        // With the call above, these 29 make up the 30 moves of the level and lose it.
        for (int i = 0; i < 29; i++) f.Flow.EndGame.DecreaseCounterValue();
        Assert.True(f.Flow.EndGame.IsLost);
        Assert.Equal(260, GameData.gameData!.saveData.highScores[1]);
        Assert.Equal(0, GameData.gameData.saveData.stars[1]); // no rating is written on a loss
    }

    [Fact]
    public void new_bests_during_play_stay_in_memory_and_reach_the_preference_file_when_the_level_ends()
    {
        using var f = Level(levelIndex: 1, levels: 3);
        f.StartPlay();
        f.Host.FrameSeconds = 0.02; // one physics step a frame
        // The number of writes so far, to be compared once before the end and once after it.
        int flushes = f.Rt.Prefs.SaveCount;
        // A new best on every step, and every muffin on the way.
        for (int i = 0; i < 40; i++)
        {
            f.Flow.Score.IncreaseScore(10);
            f.Host.Frames(1);
        }
        // Forty steps of 10 points make 400, past the last threshold, so all three muffins are
        // earned as well.
        Assert.Equal(400, f.Rt.Prefs.GetInt(PrefKeys.LevelScore));
        Assert.Equal(3, f.Rt.Prefs.GetInt(PrefKeys.LevelStar));
        Assert.Equal(400, f.Rt.Prefs.GetInt(PrefKeys.LeaderboardScore));
        Assert.Equal(flushes, f.Rt.Prefs.SaveCount);

        // The level's end is where the game saves: the record and the preferences reach the disk together.
        f.Flow.Goals.levelGoals[0].numberCollected = 99;
        f.Flow.Goals.UpdateGoals();
        Assert.True(f.Flow.EndGame.IsWon);
        Assert.True(f.Rt.Prefs.SaveCount > flushes);
        // A second Prefs opened on the same file knows only what was written, so these reads prove
        // that the values are on disk.
        var reread = new Prefs(f.Rt.DataDir.File("prefs.json"));
        Assert.Equal(400, reread.GetInt(PrefKeys.LevelScore));
        Assert.Equal(3, reread.GetInt(PrefKeys.LevelStar));
        Assert.Equal(400, reread.GetInt(PrefKeys.LeaderboardScore));
    }
}
