/*
 * Plays levels to a win or a loss and checks what follows on the panels: the scene a button opens,
 * the level it unlocks, the life a loss costs and the figures shown. Win and Lose start play,
 * bring the level to its end and wait for the panel, after which a test clicks a button and reads
 * the saved record. Other tests follow the start panel in its two variants, one that freezes time
 * and one that does not, and the animation of an earned muffin. Many checks sit just before and
 * just after a moment in time, so the lengths passed to Advance belong together.
 */
namespace PastryMatch.Tests.Flow;

public class PanelTests
{
    /// <summary>
    /// A world of n equal levels, each won by one red within ten moves. The size matters because it
    /// decides whether there is a next level to unlock.
    /// </summary>
    private static World Levels(int n) => FlowFixture.WorldOf(Enumerable.Range(0, n).Select(_ => FlowFixture.MovesLevel(10, ("Red Circle", 1))).ToArray());

    /// <summary>
    /// The tally is raised first and judged second. The panel does not open in the same instant, so
    /// the helper waits for it.
    /// </summary>
    private static void Win(FlowFixture f)
    {
        f.StartPlay();
        f.Flow.Goals.CompareGoal("Red Circle");
        f.Flow.Goals.UpdateGoals();
        f.WaitForWinPanel();
    }

    /// <summary>
    /// The ten calls match the ten moves given in Levels; change one and the other has to follow.
    /// The second at the end lets the lose panel come up.
    /// </summary>
    private static void Lose(FlowFixture f)
    {
        f.StartPlay();
        for (int i = 0; i < 10; i++) f.Flow.EndGame.DecreaseCounterValue();
        f.Host.Advance(1);
    }

    [Fact]
    public void winning_level_index_four_unlocks_the_fifth_and_saves_before_the_map_opens()
    {
        // Indexes count from zero: winning index 4 opens index 5 and leaves index 6 shut.
        using var f = new FlowFixture(Levels(8), levelIndex: 4);
        Win(f);
        Assert.True(f.Flow.WinPanel.activeSelf);
        // Counted after the win has made its own save, so the one more expected below is the save
        // made by the button.
        int saves = f.Saves;
        f.Host.Click(f.Flow.WinButton);
        Assert.True(GameData.gameData!.saveData.isActive[5]);
        Assert.False(GameData.gameData.saveData.isActive[6]);
        Assert.Equal(saves + 1, f.Saves);
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }

    [Fact]
    public void winning_the_last_level_of_the_world_unlocks_nothing_and_still_opens_the_map()
    {
        using var f = new FlowFixture(Levels(3), levelIndex: 2);
        Win(f);
        f.Host.Click(f.Flow.WinButton);
        // The record has three entries, one for each level, so there is no index 3 to unlock. The
        // win must leave the array as it was and, as checked below, log no error.
        Assert.Equal(new[] { true, false, false }, GameData.gameData!.saveData.isActive);
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(0, f.Host.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// What the player has when the level is lost. The type is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Lives { OneLeft, InfiniteReward, BonusPeriod }

    /// <summary>
    /// With one life and nothing else, the loss takes it from 1 to 0, starts the clock and leaves
    /// retry with nothing to spend. In the two unlimited situations the life stays at 1, no clock
    /// starts and retry replays the level.
    /// </summary>
    [Theory]
    // button, situation → lives after, level replayed, regeneration clock running
    [InlineData("retry", Lives.OneLeft, 0, false, true)]
    [InlineData("map", Lives.OneLeft, 0, false, true)]
    [InlineData("retry", Lives.InfiniteReward, 1, true, false)]
    [InlineData("map", Lives.InfiniteReward, 1, false, false)]
    [InlineData("retry", Lives.BonusPeriod, 1, true, false)]
    [InlineData("map", Lives.BonusPeriod, 1, false, false)]
    public void a_loss_spends_a_life_only_when_one_is_owed_and_retry_needs_one_left(string button, Lives situation, int livesAfter, bool replayed, bool clockStarted)
    {
        using var f = new FlowFixture(Levels(2));
        var record = f.Data.saveData;
        record.life = 1;
        // The timed reward was claimed a minute ago: its ten-minute countdown gives unlimited lives.
        if (situation == Lives.InfiniteReward) TimedRewards.StartWait(f.Rt.Prefs, f.Host.Clock, 600f);
        if (situation == Lives.BonusPeriod)
        {
            record.lifeTimeBooster.lifeDateTimeBonus = f.Host.Clock.Now.AddMinutes(-5);
            record.lifeTimeBooster.lifeDateTimerBonus = 60;
        }
        Lose(f);
        // The life is already gone before a button is pressed. The same check after the click
        // shows that neither button takes another.
        Assert.Equal(livesAfter, GameData.gameData!.saveData.life);
        int loads = f.Rt.Scenes.LoadCount;
        f.Host.Click(button == "retry" ? f.Flow.RetryButton : f.Flow.LoseMapButton);
        Assert.Equal(livesAfter, GameData.gameData!.saveData.life);
        Assert.Equal(clockStarted ? f.Host.Clock.Now : null, GameData.gameData.saveData.lifeDateTime);
        // The level's scene is active before the click as well, so its name alone cannot tell a
        // replay from staying put. The load count has to have risen too.
        bool reloaded = f.Rt.Scenes.LoadCount > loads && f.Rt.Scenes.activeScene.name == FlowFixture.SceneName;
        Assert.Equal(replayed, reloaded);
        if (button == "map") Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        if (button == "retry" && situation == Lives.OneLeft)
        {
            // No life left to play with: the lose panel stays, the player leaves by the map.
            Assert.Equal(loads, f.Rt.Scenes.LoadCount);
            Assert.True(f.Flow.LosePanel.activeSelf);
        }
    }

    [Fact]
    public void retry_with_lives_to_spare_replays_the_level_and_the_loss_cost_one_life()
    {
        using var f = new FlowFixture(Levels(2));
        // Three lives become two at the loss, and the retry itself is not charged.
        f.Data.saveData.life = 3;
        Lose(f);
        f.Host.Click(f.Flow.RetryButton);
        Assert.Equal(2, GameData.gameData!.saveData.life);
        Assert.Equal(FlowFixture.SceneName, f.Rt.Scenes.activeScene.name);
        f.Host.Frames(1);
        Assert.Equal("10", f.Counter); // a fresh play
    }

    [Fact]
    public void the_time_freeze_panel_holds_time_from_half_a_second_until_start()
    {
        using var f = new FlowFixture(Levels(1));
        // 0.45 and then 0.55 seconds stand on either side of the half second at which the panel
        // freezes time.
        f.Host.Advance(0.45);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        f.Host.Advance(0.1);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        f.Host.Advance(10);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        Assert.Equal(1f, f.Flow.StartPanelObject.GetComponent<UIRect>()!.alpha); // the panel came in on real time
        f.Host.Click(f.Flow.StartButton);
        Assert.True(f.Flow.TimeScale.isTimeOk);
        Assert.True(f.Flow.Fade.panelAnim!.GetBool("StartGame_Bool"));
        // A foreign value is put in to show that the running level does not keep it.
        f.Rt.Time.timeScale = 0.3f;
        f.Host.Frames(1);
        Assert.Equal(1f, f.Rt.Time.timeScale); // forced back every frame
        f.Host.Advance(1);
        Assert.True(f.Flow.StartPanelObject.GetComponent<UIRect>()!.alpha < 0.01f); // gone, and lets touches through
    }

    [Fact]
    public void the_panel_animation_variant_starts_play_a_second_after_its_button()
    {
        using var f = new FlowFixture(Levels(1), variant: StartPanelVariant.PanelAnimation);
        Assert.Null(f.Flow.StartPanel);
        f.Host.Advance(2);
        Assert.Equal(1f, f.Rt.Time.timeScale); // this variant never freezes time
        f.Board.currentState = GameState.pause; // as if the board were still waiting to start
        f.Host.Click(f.Flow.StartButton);
        Assert.True(f.Flow.Fade.panelAnim!.GetBool("Out"));
        Assert.True(f.Flow.Fade.gameInfoAnim!.GetBool("Out"));
        // 0.9 and then 1.05 seconds after the click enclose the one second after which the board
        // is released.
        f.Host.Advance(0.9);
        Assert.Equal(GameState.pause, f.Board.currentState);
        f.Host.Advance(0.15);
        Assert.Equal(GameState.move, f.Board.currentState);
    }

    [Fact]
    public void an_earned_muffin_plays_cover_flame_muffin_and_its_sparkles_go_away()
    {
        using var f = new FlowFixture(Levels(1));
        f.StartPlay();
        var s = f.Flow.Score;
        // Exactly the first threshold, so a single muffin is earned and a single burst of
        // particles is expected.
        s.IncreaseScore(100);
        f.Host.Frames(2);
        var radial = f.Rt.AllObjects.Where(o => o.name == "Radial Particles" && !o.destroyed).ToList();
        f.Host.Advance(0.5);
        radial = f.Rt.AllObjects.Where(o => o.name == "Radial Particles" && !o.destroyed).ToList();
        Assert.Single(radial);
        Assert.Equal(f.Flow.Canvas, radial[0].Parent); // not carried by the muffin
        f.Host.Advance(1.5);
        var greyAnim = s.anim_1!;
        Assert.True(greyAnim.GetBool("End_Anim"));
        // The coloured muffin is a sibling of the grey one, under the same parent, and has grown
        // to nearly full size by now.
        var muffin = s.firstGreyMuffin!.gameObject.Parent!.Children.First(c => c.name == "Muffin");
        Assert.True(muffin.transform.localScale.X > 0.9f);
        Assert.True(radial[0].GetComponentInChildren<Animator>()!.GetBool("End_Radial"));
        f.Host.Advance(4);
        // The reference taken earlier still answers after the object is gone, so its destroyed
        // flag can be read directly.
        Assert.True(radial[0].destroyed);
        Assert.DoesNotContain(f.Rt.AllObjects, o => o.name == "Flame Spark" && !o.destroyed);
    }

    [Fact]
    public void the_win_panel_shows_the_earned_muffins_and_the_lose_panel_what_was_missing()
    {
        using (var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(10, ("Red Circle", 1), ("Blue Circle", 4)))))
        {
            f.StartPlay();
            // 210 points earn two muffins, but the points for moves left over may add to that. The
            // expected number is therefore read from the score later on and not written here.
            f.Flow.Score.IncreaseScore(210);
            f.Host.Advance(0.2);
            f.Flow.Goals.CompareGoal("Red Circle");
            for (int i = 0; i < 4; i++) f.Flow.Goals.CompareGoal("Blue Circle");
            f.Flow.Goals.UpdateGoals();
            f.WaitForWinPanel();
            var earned = f.Flow.WinPanel.GetComponentInChildren<EarnedMuffins>()!;
            Assert.True(f.Host.RunUntil(() => earned.Done, 5), "the count never ended");
            // The finish fired the moves left; the panel counts up to the score with its points in.
            int final = f.Flow.Score.score;
            Assert.True(final > 210);
            int earnedMuffins = f.Flow.Score.muffinAchived;
            // Muffin k is shown as earned while k is below the number earned: two earned give
            // true, true, false.
            Assert.Equal(Enumerable.Range(0, 3).Select(k => global::PastryMatch.Art.Muffin(k < earnedMuffins)), earned.muffins.Select(m => m.sprite));
            Assert.Equal("Score " + final, earned.scoreText!.text);
        }
        using (var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.TimeLevel(1, ("Red Circle", 1), ("Blue Circle", 4)))))
        {
            f.StartPlay();
            f.Flow.Goals.CompareGoal("Blue Circle");
            f.Flow.Goals.UpdateGoals();
            // One and a half seconds cover the single tick of this level, which loses it with one
            // blue of four and no red.
            f.Host.Advance(1.5);
            Assert.True(f.Flow.LosePanel.activeSelf);
            var lost = f.Flow.Goals.goalLostParent!.Children.Select(c => c.GetComponent<GoalPanel>()!.thisText!.text);
            Assert.Equal(new[] { "0/1", "1/4" }, lost);
            Assert.Equal("Time's up!", f.Flow.LosePanel.Children.First(c => c.name == "Reason").GetComponent<Text>()!.text);
        }
    }
}
