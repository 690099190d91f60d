/*
 * Leaves a running level through the Escape key and checks the scene, the time scale and the
 * player record afterwards. LevelWithRecord prepares a board, a record and the stored level, score
 * and stars; Leave then presses the key and answers the question if one appears. The preferences
 * have to be set before the level starts, and level 2 there is index 1 in the record's arrays.
 */
namespace PastryMatch.Tests.Lives;

/// <summary>Leaving a level in play with the back key (and its question): the score kept (not a rating:
/// the level was not won), a life spent, the record saved.</summary>
public class BackKeyTests
{
    private static readonly string[] Rows =
    {
        "R B G N",
        "B G N Y",
        "R R B G",
        "N Y R B",
    };

    /// <summary>
    /// The two stars stored here are a trap: the first test expects a rating of 0, so copying them
    /// into the record would fail it.
    /// </summary>
    private static (BoardFixture F, GameData Data) LevelWithRecord(Action<SaveData> edit)
    {
        var f = new BoardFixture(Rows);
        var data = GameData.Create(f.Rt, 3);
        f.Rt.FlushPending();
        edit(data.saveData);
        f.Rt.Prefs.SetInt(PrefKeys.Level, 2);
        f.Rt.Prefs.SetInt(PrefKeys.LevelScore, 1200);
        f.Rt.Prefs.SetInt(PrefKeys.LevelStar, 2);
        f.Started();
        return (f, data);
    }

    /// <summary>Escape, and Leave when the level asks.</summary>
    private static void Leave(BoardFixture f)
    {
        f.Host.TapKey(Key.Escape);
        // Returns both when no LevelExit exists and when one exists but is not asking; the key
        // press alone must then have done the work.
        if (f.Rt.FindObjectOfType<LevelExit>() is not { Asking: true } exit) return;
        exit.Leave();
        f.Host.Frames(1);
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 5)]
    public void The_back_key_keeps_the_score_but_no_rating_spends_a_life_unless_a_bonus_runs_and_opens_the_map(bool bonus, int livesAfter)
    {
        var (f, data) = LevelWithRecord(r =>
        {
            if (!bonus) return;
            r.lifeTimeBooster.lifeDateTimeBonus = new DateTime(2026, 6, 1, 11, 0, 0);
            r.lifeTimeBooster.lifeDateTimerBonus = 120;
        });
        using var _ = f;
        // Starts from stopped time, so the later check for 1 proves that leaving sets time running
        // again.
        f.Rt.Time.timeScale = 0f;
        Leave(f);

        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        Assert.True(f.Host.Log.Contains("Escape Score :  1200"));
        // Reads the record back from disk, since a change held in memory alone would not prove
        // that it was saved.
        var saved = PlayerFileReader.Read(File.ReadAllBytes(Path.Combine(f.Rt.DataDir.Path, "player.dat"))).Record!;
        Assert.Equal(1200, saved.highScores[1]);
        Assert.Equal(0, saved.stars[1]);
        Assert.Equal(livesAfter, saved.life);
        // Spending the first life stamps the current time as the start of the refill; under a
        // bonus no life goes and the start stays empty.
        Assert.Equal(bonus ? null : f.Host.Clock.Now, saved.lifeDateTime);
        Assert.Equal(livesAfter, data.saveData.life);
    }

    [Fact]
    public void The_back_key_never_lowers_a_stored_best_score_or_rating()
    {
        // Both stored values beat the level's 1200 points and two stars, so they must survive, yet
        // the life is still spent.
        var (f, data) = LevelWithRecord(r => { r.highScores[1] = 5000; r.stars[1] = 3; });
        using var _ = f;
        Leave(f);
        Assert.Equal(5000, data.saveData.highScores[1]);
        Assert.Equal(3, data.saveData.stars[1]);
        Assert.Equal(4, data.saveData.life);
    }
}
