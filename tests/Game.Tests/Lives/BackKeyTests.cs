namespace PastryMatch.Tests.Lives;

/// <summary>Leaving a level with the back key: score and rating kept, a life spent, the record saved.</summary>
public class BackKeyTests
{
    private static readonly string[] Rows =
    {
        "R B G N",
        "B G N Y",
        "R R B G",
        "N Y R B",
    };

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

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 5)]
    public void The_back_key_keeps_score_and_rating_spends_a_life_unless_a_bonus_runs_and_opens_the_map(bool bonus, int livesAfter)
    {
        var (f, data) = LevelWithRecord(r => { if (bonus) r.lifeTimeBooster.lifeDateTimeBonus = new DateTime(2026, 6, 1, 11, 0, 0); });
        using var _ = f;
        f.Rt.Time.timeScale = 0f;
        f.Host.TapKey(Key.Escape);

        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        Assert.True(f.Host.Log.Contains("Escape Score :  1200"));
        var saved = PlayerFileReader.Read(File.ReadAllBytes(Path.Combine(f.Rt.DataDir.Path, "player.dat"))).Record!;
        Assert.Equal(1200, saved.highScores[1]);
        Assert.Equal(2, saved.stars[1]);
        Assert.Equal(livesAfter, saved.life);
        Assert.Equal(bonus ? null : f.Host.Clock.Now, saved.lifeDateTime);
        Assert.Equal(livesAfter, data.saveData.life);
    }

    [Fact]
    public void The_back_key_never_lowers_a_stored_best_score_or_rating()
    {
        var (f, data) = LevelWithRecord(r => { r.highScores[1] = 5000; r.stars[1] = 3; });
        using var _ = f;
        f.Host.TapKey(Key.Escape);
        Assert.Equal(5000, data.saveData.highScores[1]);
        Assert.Equal(3, data.saveData.stars[1]);
        Assert.Equal(4, data.saveData.life);
    }
}
