namespace PastryMatch.Tests.Flow;

/// <summary>From the last goal to the win panel: the finish, the count and what is stored.</summary>
public class CelebrationTests
{
    private static void WinNow(FlowFixture f)
    {
        f.Flow.Goals.CompareGoal("Red Circle");
        f.Flow.Goals.UpdateGoals();
    }

    [Theory]
    [InlineData(12, 5)]   // more moves left than the finish fires: five, the rest count down with them
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    public void moves_left_go_off_as_specials_before_the_panel_and_the_stored_best_is_what_the_panel_shows(int moves, int fired)
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(moves, ("Red Circle", 1))));
        f.StartPlay();
        WinNow(f);
        int atWin = f.Flow.Score.score;
        var record = GameData.gameData!.saveData;
        // The win is stored at once (a game closed now keeps it), but the panel waits for the finish.
        f.Host.Advance(0.1);
        Assert.True(f.Flow.EndGame.IsWon);
        Assert.False(f.Flow.WinPanel.activeSelf);
        Assert.True(record.stars[0] >= 0 && record.highScores[0] >= atWin);

        f.WaitForWinPanel();
        var finish = f.Rt.FindObjectOfType<WinCelebration>()!;
        Assert.Equal(fired, finish.BonusFired);
        Assert.Equal("0", f.Counter);
        Assert.True(f.Flow.Score.score > atWin, "the finish scored nothing");
        var earned = f.Flow.WinPanel.GetComponentInChildren<EarnedMuffins>()!;
        Assert.True(f.Host.RunUntil(() => earned.Done, 5));
        Assert.Equal(f.Flow.Score.score, earned.Shown);
        record = GameData.gameData!.saveData;
        Assert.Equal(earned.Shown, record.highScores[0]);
        Assert.Equal(f.Flow.Score.muffinAchived, record.stars[0]);
        Assert.Equal(record.highScores[0], PlayerFileReader.ReadFile(f.Rt.DataDir.File(PlayerFile.FileName)).Record!.highScores[0]);
        // The header's goals stood still through the finish.
        Assert.Equal("1/1", f.Flow.Goals.currentGoals[0].thisText!.text);
    }

    [Fact]
    public void a_level_won_against_the_clock_keeps_its_seconds_and_fires_nothing()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.TimeLevel(60, ("Red Circle", 1))));
        f.StartPlay();
        WinNow(f);
        f.WaitForWinPanel();
        Assert.Equal(0, f.Rt.FindObjectOfType<WinCelebration>()!.BonusFired);
        Assert.Equal(f.Flow.Score.score, GameData.gameData!.saveData.highScores[0]);
    }

    [Fact]
    public void the_panel_counts_the_score_up_and_lights_the_muffins_one_by_one()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.TimeLevel(60, ("Red Circle", 1))));
        f.StartPlay();
        f.Flow.Score.IncreaseScore(320);
        f.Host.Advance(0.2);
        WinNow(f);
        Assert.True(f.Host.RunUntil(() => f.Flow.WinPanel.activeSelf, 20));
        var earned = f.Flow.WinPanel.GetComponentInChildren<EarnedMuffins>()!;
        var seen = new List<(int Shown, int Lit)>();
        while (!earned.Done)
        {
            f.Host.Frames(1);
            seen.Add((earned.Shown, earned.muffins.Count(m => m.sprite == global::PastryMatch.Art.Muffin(true))));
            Assert.True(seen.Count < 600, "the count never ended");
        }
        // Rising, never jumping straight to the end; muffins coming one at a time, each once its threshold is passed.
        Assert.True(seen.Count(s => s.Shown > 0 && s.Shown < 320) > 10);
        Assert.Equal(seen.Select(s => s.Shown).OrderBy(x => x), seen.Select(s => s.Shown));
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Select(s => s.Lit).Prepend(0).Distinct());
        Assert.All(seen, s => Assert.True(s.Lit == 0 || s.Shown >= new[] { 100, 200, 300 }[s.Lit - 1]));
    }
}
