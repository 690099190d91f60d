/*
 * Checks that the lose panel, the map's play popup and the boss button refuse to start a level at
 * zero lives and say when the next life comes. Levels and Lose bring a game flow to a lost level;
 * Map opens the world scene with a chosen life count and refill start. The tests then click the
 * real buttons and compare scenes, texts and the record. Where a life comes back, the same button
 * has to work again without reloading the map.
 */
namespace PastryMatch.Tests.Lives;

using PastryMatch.Tests.Flow;

/// <summary>Lives never run below zero, and nothing is played without one.</summary>
public class LivesGateTests
{
    private static World Levels(int n) =>
        FlowFixture.WorldOf(Enumerable.Range(0, n).Select(_ => FlowFixture.MovesLevel(2, ("Red Circle", 9))).ToArray());

    /// <summary>
    /// The two steps match the two moves that Levels gives each level. The goal of nine red pieces
    /// is untouched, so running out of moves is a loss; the second that follows gives the end of
    /// the game time to play out.
    /// </summary>
    private static void Lose(FlowFixture f)
    {
        f.StartPlay();
        for (int i = 0; i < 2; i++) f.Flow.EndGame.DecreaseCounterValue();
        f.Host.Advance(1);
    }

    [Fact]
    public void retry_at_the_last_life_stays_put_and_saying_when_the_next_life_comes_and_the_map_leaves_zero_not_minus_one()
    {
        using var f = new FlowFixture(Levels(2));
        f.Data.saveData.life = 1;
        Lose(f);
        // Counted after the loss, because a retry would load the same scene again and its name
        // alone would not show it.
        int loads = f.Rt.Scenes.LoadCount;
        f.Host.Click(f.Flow.RetryButton);
        Assert.Equal(loads, f.Rt.Scenes.LoadCount);
        Assert.Equal("No lives left. Next life in 30:00", f.Flow.LosePanel.transform.Find("No Lives Text")!.gameObject.GetComponent<Text>()!.text);
        // A repeated tap and then the way to the map must not take the count below the 0 checked
        // at the end.
        f.Host.Click(f.Flow.RetryButton);
        f.Host.Click(f.Flow.LoseMapButton);
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(0, f.Data.saveData.life);
    }

    /// <summary>
    /// The record is filled in before the world scene loads, so the map is built from it. Levels
    /// are unlocked up to and including BossAfterLevel, which the boss test needs.
    /// </summary>
    private static (HeadlessHost Host, GameData Data) Map(int life, int minutesSinceSpent)
    {
        var host = new HeadlessHost();
        GameBoot.Configure(host.Runtime);
        var data = GameData.Create(host.Runtime, WorldScene.BossAfterLevel + 2);
        host.Runtime.FlushPending();
        for (int i = 0; i <= WorldScene.BossAfterLevel; i++) data.saveData.isActive[i] = true;
        data.saveData.life = life;
        data.saveData.lifeDateTime = host.Clock.Now.AddMinutes(-minutesSinceSpent);
        host.LoadScene(SceneNames.World);
        host.Frames(2);
        return (host, data);
    }

    /// <summary>
    /// Ten of the 30 minutes have passed, hence 20:00. A count of −1 must behave just like 0, both
    /// in the refusal and when the life returns.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void without_a_life_play_does_nothing_and_the_popup_says_when_the_next_life_comes(int life)
    {
        var (host, _) = Map(life, 10);
        using var _h = host;
        var rt = host.Runtime;
        host.Click(rt.Find("Level 1")!.Children.Single(c => c.name.StartsWith("Level ")).GetComponent<Button>()!);
        host.Advance(0.5);
        var popup = rt.FindObjectOfType<PlayPopup>()!;
        host.Click(popup.transform.Find("Play Button")!.gameObject.GetComponent<Button>()!);
        Assert.Equal(SceneNames.World, rt.Scenes.activeScene.name);
        var line = popup.transform.Find("NoLivesText")!.gameObject;
        Assert.True(line.activeSelf);
        Assert.Equal("No lives left. Next life in 20:00", line.GetComponent<Text>()!.text);
        // The line counts down, and the life that comes back opens the level.
        host.Clock.Advance(TimeSpan.FromMinutes(20));
        // One frame is enough for the open popup to notice the new life; it is not closed and
        // reopened.
        host.Frames(1);
        Assert.Equal("A life is back: tap Play.", line.GetComponent<Text>()!.text);
        host.Click(popup.transform.Find("Play Button")!.gameObject.GetComponent<Button>()!);
        Assert.Equal(SceneNames.Main, rt.Scenes.activeScene.name);
    }

    [Fact]
    public void the_boss_is_not_played_without_a_life()
    {
        var (host, data) = Map(0, 10);
        using var _h = host;
        var rt = host.Runtime;
        var boss = rt.Find("Boss Level Button")!.GetComponent<Button>()!;
        host.Click(boss);
        Assert.Equal(SceneNames.World, rt.Scenes.activeScene.name);
        Assert.Contains(rt.FindObjectsOfType<Text>(), t => t.text.StartsWith("No lives left. Next life in"));

        // Changes the record behind the open map, so the boss button has to look at the lives when
        // clicked and not when the map was built.
        data.saveData.life = 1;
        host.Click(boss);
        Assert.Equal(SceneNames.Boss, rt.Scenes.activeScene.name);
    }
}
