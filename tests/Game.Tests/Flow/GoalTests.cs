/*
 * Drives the goal counting of a level by hand on the headless scene from FlowFixture. A removed
 * piece is reported as CompareGoal with its tag, followed by UpdateGoals, after which the tests
 * read the badge texts and whether the level has ended. The counts live in the goal records of the
 * level itself, so a World used twice carries them from one scene to the next until loading resets
 * them. The remaining tests look at how the goal rows are placed on the intro, win and lose
 * panels.
 */
namespace PastryMatch.Tests.Flow;

public class GoalTests
{
    [Theory]
    // tag reported, times → texts of the two goals
    [InlineData("Red Circle", 3, "3/5", "3/4")]       // two goals of one tag both count
    [InlineData("Blue Circle", 2, "0/5", "0/4")]      // a tag no goal names changes nothing
    public void every_goal_of_the_reported_tag_counts_it(string tag, int times, string first, string second)
    {
        // The needs of 5 and 4 both lie above the three reports, so neither goal is met and the
        // level is still running when the texts are read.
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, ("Red Circle", 5), ("Red Circle", 4))));
        f.StartPlay();
        for (int i = 0; i < times; i++) { f.Flow.Goals.CompareGoal(tag); f.Flow.Goals.UpdateGoals(); }
        Assert.Equal(first, f.Flow.Goals.currentGoals[0].thisText!.text);
        Assert.Equal(second, f.Flow.Goals.currentGoals[1].thisText!.text);
    }

    [Fact]
    public void an_over_collected_goal_shows_the_larger_count_and_the_counts_stop_at_the_win()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, ("Green Circle", 25), ("Red Circle", 5))));
        f.StartPlay();
        // One pair of calls for each piece, so the end of the level is looked for after every
        // single removal, not once for the whole batch.
        void Remove(string tag, int n) { for (int i = 0; i < n; i++) { f.Flow.Goals.CompareGoal(tag); f.Flow.Goals.UpdateGoals(); } }
        Remove("Green Circle", 30);
        // The count is not capped at the need: 30 reports against 25 read 30/25. The level goes on
        // because the red goal still stands at 0/5.
        Assert.Equal("30/25", f.Flow.Goals.currentGoals[0].thisText!.text);
        Assert.False(f.Flow.EndGame.HasEnded);
        Remove("Red Circle", 5);
        Assert.True(f.Flow.EndGame.IsWon);
        // The rest of the winning cascade goes on removing pieces: the header no longer counts them.
        Remove("Red Circle", 4);
        Remove("Green Circle", 6);
        Assert.Equal(GameState.win, f.Board.currentState);
        // The removals after the win call UpdateGoals ten more times; a single log line shows that
        // they did not end the level and store the score again.
        Assert.Equal(1, f.LogCount("Save Score is"));
        var header = f.Flow.Goals.currentGoals.Select(g => g.thisText!.text).ToArray();
        var panel = f.Flow.Goals.goalWinParent!.Children.Select(c => c.GetComponent<GoalPanel>()!.thisString).ToArray();
        // Had counting gone on, the ten late removals would have made these 36/25 and 9/5.
        Assert.Equal(new[] { "30/25", "5/5" }, header);
        Assert.Equal(header, panel);
    }

    [Fact]
    public void the_counts_stop_at_a_loss_too_and_still_to_collect_ticks_the_goals_that_were_met()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, ("Green Circle", 3), ("Red Circle", 5))));
        f.StartPlay();
        // Meets the first goal exactly and leaves the second at 0/5, so the level is not won
        // before LoseGame is called.
        for (int i = 0; i < 3; i++) { f.Flow.Goals.CompareGoal("Green Circle"); f.Flow.Goals.UpdateGoals(); }
        f.Flow.EndGame.LoseGame();
        f.Flow.Goals.CompareGoal("Red Circle");
        f.Flow.Goals.UpdateGoals();
        Assert.Equal("0/5", f.Flow.Goals.currentGoals[1].thisText!.text);
        f.Host.Frames(2);
        var lost = f.Flow.Goals.goalLostParent!.Children.Select(c => c.GetComponent<GoalPanel>()!).ToArray();
        Assert.Equal(new[] { "3/3", "0/5" }, lost.Select(p => p.thisString));
        // A goal counts as unticked whether its badge has no tick object or an inactive one.
        Assert.Equal(new[] { true, false }, lost.Select(p => p.tick != null && p.tick.activeSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void the_win_and_lose_goal_rows_keep_clear_of_the_panel_buttons(int goals)
    {
        var tags = new[] { "Red Circle", "Blue Circle", "Green Circle", "Brown Circle" };
        // A need of 12 gives each badge a two-digit count. The tags differ, so each goal must be
        // filled by its own twelve reports, 48 in all for four goals.
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, tags.Take(goals).Select(t => (t, 12)).ToArray())));
        f.StartPlay();
        foreach (var t in tags.Take(goals)) for (int i = 0; i < 12; i++) { f.Flow.Goals.CompareGoal(t); f.Flow.Goals.UpdateGoals(); }
        Assert.True(f.Flow.EndGame.IsWon);
        f.WaitForWinPanel();
        AssertClear(f.Flow.Goals.goalWinParent!, f.Flow.WinButton);

        // Building a second fixture makes its runtime the current one, so the checks on f are
        // finished before this point.
        using var lost = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, tags.Take(goals).Select(t => (t, 12)).ToArray())));
        lost.StartPlay();
        lost.Flow.EndGame.LoseGame();
        // The fixture can wait for the win panel only; for the lose panel a fixed stretch of time
        // is run before positions are measured.
        lost.Host.Advance(3);
        AssertClear(lost.Flow.Goals.goalLostParent!, lost.Flow.RetryButton);
    }

    /// <summary>Every badge (picture and count) of a row ends above the button, with room between.</summary>
    internal static void AssertClear(GameObject row, Button button)
    {
        var b = button.gameObject.GetComponent<UIRect>()!.Rect;
        // Covers the badge and its direct children, each of which must carry a UIRect; anything
        // nested deeper is not measured.
        foreach (var badge in row.Children)
            foreach (var part in new[] { badge }.Concat(badge.Children))
            {
                var r = part.GetComponent<UIRect>()!.Rect;
                // Y grows downwards, so a row above the button has the smaller values. With the
                // button at 400 a bottom of 392 passes and 393 fails.
                Assert.True(r.Bottom + 8 <= b.Y, $"'{part.name}' of a goal badge reaches {r.Bottom:0} and the button starts at {b.Y:0}");
            }
    }

    [Fact]
    public void a_level_without_goals_is_won_at_the_first_removal()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20)));
        f.StartPlay();
        // With an empty goal list nothing is left to collect, yet the level must not end until a
        // removal has been reported.
        Assert.False(f.Flow.EndGame.HasEnded);
        f.Flow.Goals.CompareGoal("Red Circle");
        f.Flow.Goals.UpdateGoals();
        Assert.True(f.Flow.EndGame.IsWon);
    }

    [Fact]
    public void a_replay_starts_the_shared_level_record_from_zero()
    {
        // Both fixtures get this same object, which is what lets counts from the first play reach
        // the second.
        var world = FlowFixture.WorldOf(FlowFixture.MovesLevel(20, ("Red Circle", 10)));
        using (var first = new FlowFixture(world))
        {
            first.StartPlay();
            // CompareGoal alone already writes to the level's record; UpdateGoals is not needed
            // for the 7 to be there.
            for (int i = 0; i < 7; i++) first.Flow.Goals.CompareGoal("Red Circle");
            Assert.Equal(7, world.levels[0]!.levelGoals[0].numberCollected);
        }
        using var again = new FlowFixture(world);
        // Read before Start is tapped, so the reset must happen while the scene loads.
        Assert.Equal(0, world.levels[0]!.levelGoals[0].numberCollected);
        Assert.Equal("0/10", again.Flow.Goals.currentGoals[0].thisText!.text);
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, -1)]
    [InlineData(3, 1)]
    [InlineData(4, -1)]
    public void only_the_middle_of_three_goals_sits_higher_on_the_big_panels(int goals, int raised)
    {
        // Distinct tags from the start of PieceTags, which therefore needs at least as many
        // entries as the largest case, four.
        var tags = Enumerable.Range(0, goals).Select(i => (global::PastryMatch.Art.PieceTags[i], 5)).ToArray();
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, tags)));
        var intro = f.Flow.Goals.goalIntroParent!.Children;
        Assert.Equal(goals, intro.Count);
        for (int i = 0; i < goals; i++)
        {
            // With three goals index 1 expects 0.65 and its neighbours 0.5. A raised value of -1
            // matches no index, so in the other cases all badges expect 0.5.
            Assert.Equal(i == raised ? 0.65f : 0.5f, intro[i].GetComponent<UIRect>()!.pivot.Y);
            Assert.Equal(2f, intro[i].transform.localScale.X);
            Assert.Equal("0/5", intro[i].GetComponent<GoalPanel>()!.thisText!.text);
        }
        // The in-game badges are small and never moved.
        Assert.All(f.Flow.Goals.currentGoals, g => Assert.Equal(0.5f, g.GetComponent<UIRect>()!.pivot.Y));
    }
}
