namespace PastryMatch.Tests.Progress;

using PastryMatch.Tests.Flow;

/// <summary>What a level's end leaves in the player file, whichever way the player leaves it.</summary>
public class StoredEndTests
{
    private static World Levels(int n, int moves = 10) =>
        FlowFixture.WorldOf(Enumerable.Range(0, n).Select(_ => FlowFixture.MovesLevel(moves, ("Red Circle", 1))).ToArray());

    private static SaveData Saved(FlowFixture f) =>
        PlayerFileReader.ReadFile(Path.Combine(f.Rt.DataDir.Path, PlayerFile.FileName)).Record!;

    /// <summary>The last goal piece is reported to the goals before its points reach the score, as the cascade does it.</summary>
    /// <summary>
    /// Without the finish (the moves left going off as specials has tests of its own), so the
    /// points are exactly those given here; the panel has counted up and lit its muffins.
    /// </summary>
    private static void WinWithTheLastPieceScoring(FlowFixture f, int points)
    {
        f.StartPlay();
        f.Rt.FindObjectOfType<WinCelebration>()!.enabled = false;
        f.Flow.Goals.CompareGoal("Red Circle");
        f.Flow.Goals.UpdateGoals();
        f.Flow.Score.IncreaseScore(points);
        var shown = f.Flow.WinPanel.GetComponentInChildren<EarnedMuffins>()!;
        Assert.True(f.Host.RunUntil(() => f.Flow.WinPanel.activeSelf && shown.Done, 10));
    }

    private static (int Score, int Muffins) WinPanelShows(FlowFixture f)
    {
        var shown = f.Flow.WinPanel.GetComponentInChildren<EarnedMuffins>()!;
        int muffins = shown.muffins.Count(m => m.sprite == global::PastryMatch.Art.Muffin(true));
        return (int.Parse(shown.scoreText!.text.Replace("Score ", "")), muffins);
    }

    [Theory]
    [InlineData(250, 2)]
    [InlineData(90, 0)]
    [InlineData(300, 3)]
    public void the_file_keeps_the_score_and_muffins_the_win_panel_shows(int points, int muffins)
    {
        using var f = new FlowFixture(Levels(3));
        WinWithTheLastPieceScoring(f, points);
        Assert.Equal((points, muffins), WinPanelShows(f));
        f.Host.Click(f.Flow.WinButton);
        var saved = Saved(f);
        Assert.Equal(points, saved.highScores[0]);
        Assert.Equal(muffins, saved.stars[0]);
    }

    public enum Way { Escape, CloseWindow }

    [Theory]
    [InlineData(Way.Escape)]
    [InlineData(Way.CloseWindow)]
    public void leaving_the_win_panel_without_continue_keeps_the_unlock_and_costs_no_life(Way way)
    {
        using var f = new FlowFixture(Levels(3));
        WinWithTheLastPieceScoring(f, 120);
        if (way == Way.Escape) f.Host.TapKey(Key.Escape);
        else f.Rt.Shutdown();
        var saved = Saved(f);
        Assert.True(saved.isActive[1]);
        Assert.Equal(120, saved.highScores[0]);
        Assert.Equal(1, saved.stars[0]);
        Assert.Equal(5, saved.life);
        if (way == Way.Escape) Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void a_loss_keeps_the_best_score_but_no_rating_and_spends_its_life_at_once()
    {
        using var f = new FlowFixture(Levels(2, moves: 3));
        f.StartPlay();
        f.Flow.Score.IncreaseScore(250);
        for (int i = 0; i < 3; i++) f.Flow.EndGame.DecreaseCounterValue();
        f.Host.Advance(1);
        Assert.True(f.Flow.LosePanel.activeSelf);
        // Closing the window on the lose panel does not save the life.
        f.Rt.Shutdown();
        var saved = Saved(f);
        Assert.Equal(250, saved.highScores[0]);
        Assert.Equal(0, saved.stars[0]);
        Assert.Equal(4, saved.life);
        Assert.Equal(f.Host.Clock.Now, saved.lifeDateTime);
    }
}
