namespace PastryMatch.Tests.Flow;

public class GoalTests
{
    [Theory]
    // tag reported, times → texts of the two goals
    [InlineData("Red Circle", 3, "3/5", "3/4")]       // two goals of one tag both count
    [InlineData("Blue Circle", 2, "0/5", "0/4")]      // a tag no goal names changes nothing
    public void every_goal_of_the_reported_tag_counts_it(string tag, int times, string first, string second)
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, ("Red Circle", 5), ("Red Circle", 4))));
        f.StartPlay();
        for (int i = 0; i < times; i++) { f.Flow.Goals.CompareGoal(tag); f.Flow.Goals.UpdateGoals(); }
        Assert.Equal(first, f.Flow.Goals.currentGoals[0].thisText!.text);
        Assert.Equal(second, f.Flow.Goals.currentGoals[1].thisText!.text);
    }

    [Fact]
    public void an_over_collected_goal_shows_the_larger_count_and_wins_once()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, ("Green Circle", 25))));
        f.StartPlay();
        for (int i = 0; i < 30; i++) { f.Flow.Goals.CompareGoal("Green Circle"); f.Flow.Goals.UpdateGoals(); }
        Assert.Equal("30/25", f.Flow.Goals.currentGoals[0].thisText!.text);
        Assert.Equal(GameState.win, f.Board.currentState);
        Assert.Equal(6, f.LogCount("You win!"));
        Assert.Equal(1, f.LogCount("Save Score is"));
        Assert.Single(f.Flow.Goals.goalWinParent!.Children);
        // The win panel shows the count as it stood at the win.
        Assert.Equal("25/25", f.Flow.Goals.goalWinParent.Children[0].GetComponent<GoalPanel>()!.thisString);
    }

    [Fact]
    public void a_level_without_goals_is_won_at_the_first_removal()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20)));
        f.StartPlay();
        Assert.False(f.Flow.EndGame.HasEnded);
        f.Flow.Goals.CompareGoal("Red Circle");
        f.Flow.Goals.UpdateGoals();
        Assert.True(f.Flow.EndGame.IsWon);
    }

    [Fact]
    public void a_replay_starts_the_shared_level_record_from_zero()
    {
        var world = FlowFixture.WorldOf(FlowFixture.MovesLevel(20, ("Red Circle", 10)));
        using (var first = new FlowFixture(world))
        {
            first.StartPlay();
            for (int i = 0; i < 7; i++) first.Flow.Goals.CompareGoal("Red Circle");
            Assert.Equal(7, world.levels[0]!.levelGoals[0].numberCollected);
        }
        using var again = new FlowFixture(world);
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
        var tags = Enumerable.Range(0, goals).Select(i => (global::PastryMatch.Art.PieceTags[i], 5)).ToArray();
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(20, tags)));
        var intro = f.Flow.Goals.goalIntroParent!.Children;
        Assert.Equal(goals, intro.Count);
        for (int i = 0; i < goals; i++)
        {
            Assert.Equal(i == raised ? 0.65f : 0.5f, intro[i].GetComponent<UIRect>()!.pivot.Y);
            Assert.Equal(2f, intro[i].transform.localScale.X);
            Assert.Equal("0/5", intro[i].GetComponent<GoalPanel>()!.thisText!.text);
        }
        // The in-game badges are small and never moved.
        Assert.All(f.Flow.Goals.currentGoals, g => Assert.Equal(0.5f, g.GetComponent<UIRect>()!.pivot.Y));
    }
}
