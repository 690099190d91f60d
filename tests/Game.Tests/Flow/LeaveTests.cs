/*
 * Builds a level in a headless fixture, brings it to its start panel, into play or to a loss, then
 * leaves it by Escape or by a button found by name. Each way out is judged by the scene that is
 * active afterwards, the number of lives and, in places, the time scale. The fixture begins with
 * five lives, so 5 at the end means the way out was free and 4 means one life was paid. Where a
 * test reads Saved, the value comes from the player file on disk, so the change must have been
 * written and not only made in memory.
 */
namespace PastryMatch.Tests.Flow;

/// <summary>The ways out of a level: free before it begins and after it ends, a question while it runs.</summary>
public class LeaveTests
{
    /// <summary>
    /// No test here collects 99 reds, so the level cannot be won on the way and ends only when its
    /// moves run out.
    /// </summary>
    private static FlowFixture Level(int moves = 10) => new(FlowFixture.WorldOf(FlowFixture.MovesLevel(moves, ("Red Circle", 99)), FlowFixture.MovesLevel(10, ("Red Circle", 1))));

    private static GameObject Question(FlowFixture f) => f.Flow.Exit.question!;

    /// <summary>An object of the scene by name, shown or hidden.</summary>
    private static GameObject Named(FlowFixture f, string name) => f.Rt.AllObjects.First(o => !o.destroyed && o.name == name);

    private static Button ButtonNamed(FlowFixture f, string name) => Named(f, name).GetComponent<Button>()!;

    /// <summary>
    /// Reads the file afresh on each call, so it has to be called after the step that saves.
    /// </summary>
    private static SaveData Saved(FlowFixture f) =>
        PlayerFileReader.ReadFile(Path.Combine(f.Rt.DataDir.Path, PlayerFile.FileName)).Record!;

    [Theory]
    [InlineData("escape")]
    [InlineData("close")]
    public void the_start_panel_is_left_for_free_by_escape_or_its_close_button(string way)
    {
        using var f = Level();
        // The start panel freezes time half a second after the level opens, so 0.7 seconds puts
        // the test past that point.
        f.Host.Advance(0.7);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        if (way == "escape") f.Host.TapKey(Key.Escape);
        else f.Host.Click(f.Flow.StartCloseButton);
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(5, f.Data.saveData.life);
        // The freeze has to be lifted on the way out, or the map would open with time standing
        // still.
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }

    [Fact]
    public void escape_in_play_asks_first_stay_plays_on_and_leave_costs_a_life_keeping_the_score_but_no_rating()
    {
        using var f = Level();
        f.StartPlay();
        // 250 points are enough for two muffins, so the 0 stars read at the end show a rating
        // withheld and not one that was never earned.
        f.Flow.Score.IncreaseScore(250);
        f.Host.Advance(0.2);

        f.Host.TapKey(Key.Escape);
        Assert.True(Question(f).activeSelf);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        Assert.Equal(SceneNames.Main, f.Rt.Scenes.activeScene.name);
        Assert.Equal(5, f.Data.saveData.life);

        // Escape again is "stay": the level goes on exactly as it was.
        f.Host.TapKey(Key.Escape);
        Assert.False(Question(f).activeSelf);
        // The time scale is read only after a frame has run, because a level in play sets it frame
        // by frame.
        f.Host.Frames(1);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        Assert.Equal(GameState.move, f.Board.currentState);

        f.Host.TapKey(Key.Escape);
        f.Host.Click(ButtonNamed(f, "Stay Button"));
        Assert.False(Question(f).activeSelf);
        Assert.Equal(SceneNames.Main, f.Rt.Scenes.activeScene.name);

        f.Host.TapKey(Key.Escape);
        f.Host.Click(ButtonNamed(f, "Leave Level Button"));
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        var saved = Saved(f);
        Assert.Equal(4, saved.life);
        Assert.Equal(250, saved.highScores[0]);
        Assert.Equal(0, saved.stars[0]);
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }

    [Fact]
    public void the_pause_panel_leaves_through_the_same_question()
    {
        using var f = Level();
        f.StartPlay();
        f.Host.Click(ButtonNamed(f, "Pause Button"));
        f.Host.Click(ButtonNamed(f, "Leave Button"));
        // The pause panel has to be closed once the question is up, so that the two do not lie
        // over each other.
        Assert.False(f.Rt.FindObjectOfType<SettingsPanel>()!.IsOpen);
        Assert.True(Question(f).activeSelf);
        f.Host.Click(ButtonNamed(f, "Leave Level Button"));
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(4, f.Data.saveData.life);
    }

    [Fact]
    public void while_lives_are_unlimited_escape_leaves_at_once_and_costs_nothing()
    {
        using var f = Level();
        // The period began five minutes ago with a length of 60 and is still running, which is
        // what makes lives unlimited here.
        f.Data.saveData.lifeTimeBooster.lifeDateTimeBonus = f.Host.Clock.Now.AddMinutes(-5);
        f.Data.saveData.lifeTimeBooster.lifeDateTimerBonus = 60;
        f.StartPlay();
        f.Host.TapKey(Key.Escape);
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(5, Saved(f).life);
    }

    [Fact]
    public void an_ended_level_is_left_for_free_the_loss_having_cost_its_life_already()
    {
        // With a single move, one call of DecreaseCounterValue takes the counter from 1 to 0 and
        // loses the level.
        using var f = Level(moves: 1);
        f.StartPlay();
        f.Flow.EndGame.DecreaseCounterValue();
        f.Host.Advance(1);
        Assert.True(f.Flow.LosePanel.activeSelf);
        Assert.Equal(4, f.Data.saveData.life);
        f.Host.TapKey(Key.Escape);
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        // The life went from 5 to 4 at the loss. A second charge for leaving would show as 3.
        Assert.Equal(4, Saved(f).life);
    }

    [Fact]
    public void the_screen_says_what_escape_does()
    {
        using var f = Level();
        // Goes through Named, which finds hidden objects too, so a panel's hint can be read
        // without showing the panel.
        string Hint(string under) => Named(f, under).transform.Find("Escape Hint")!.gameObject.GetComponent<Text>()!.text;
        Assert.Contains("Esc", Hint("Start Panel"));
        Assert.Contains("map", Hint("Start Panel"));
        // The pause's rows are made when it first opens.
        f.Rt.FindObjectsOfType<SettingsPanel>().Single(p => p.pausesGame).Open();
        Assert.Equal("Esc: resume", Hint("Settings Panel"));
        Assert.Equal("Esc: stay", Hint("Leave Panel"));
    }
}
