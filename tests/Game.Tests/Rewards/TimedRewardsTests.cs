/*
 * Checks the wait between timed rewards from both ends: the stored preferences it resumes from,
 * and the countdown text, claim button and infinite-life flag it drives. A test stores its
 * starting values, opens a RewardScene, then moves the manual wall clock and runs a frame so the
 * panels notice. Claiming starts a wait of rewardInterval seconds with the InfiniteLife flag at 1;
 * once the clock reaches the end, the flag falls to 0 and the reward can be claimed again. Values
 * meant to be found as stored must be written before Open, because the panels are built while the
 * scene loads. One test carries a running wait into real level scenes to see whether a loss costs
 * a life.
 */
namespace PastryMatch.Tests.Rewards;

using PastryMatch.Tests.Flow;

public class TimedRewardsTests
{
    /// <summary>
    /// The counts taken from the log depend on this exact spelling. Tidying the text here alone
    /// would bring them down to zero.
    /// </summary>
    private const string FinishedLine = "Inifinit Finisedddddddddddddd";

    [Fact]
    public void with_no_stored_wait_the_reward_is_ready_and_a_running_wait_is_kept_as_found()
    {
        // The flag is set to 1 before the panels exist, so the 0 read further down proves that the
        // opening scene cleared it and is not just the default of a missing entry.
        using (var fresh = new RewardScene(beforeBuild: rt => rt.Prefs.SetInt(PrefKeys.InfiniteLife, 1)).Open())
        {
            Assert.Equal(0f, fresh.Panels.timed.waitingPeriod);
            Assert.True(fresh.Panels.timed.IsReady);
            fresh.Host.Click(fresh.Panels.timedButton);
            Assert.Equal(TimedRewardsPanel.ReadyText, fresh.Panels.timedPanel.infoText!.text);
            Assert.True(fresh.Panels.timedPanel.claimButton!.interactable);
            Assert.Equal("Ready!", SceneKit.ButtonLabel(fresh.Panels.timedButton).text);
            Assert.Equal(0, fresh.Prefs.GetInt(PrefKeys.InfiniteLife));
            Assert.Equal(1, fresh.Host.Log.Count(FinishedLine));
            // With nothing to wait for, no seconds are written either, so the next opening does
            // not find a countdown to resume.
            Assert.False(fresh.Prefs.HasKey(PrefKeys.RewardTime));
        }

        // A wait of the package's own, begun five minutes ago, runs on: the map does not restart it
        // from the seconds it showed last.
        using var s = new RewardScene();
        // Two stored waits compete here. The start five minutes ago and the 900 s period leave 900
        // - 300 = 600 s, while RewardTime would give 890 s. The 600 asserted below shows which one
        // wins.
        s.Prefs.SetString(TimedRewards.WaitStartKey, s.Clock.Now.AddMinutes(-5).Ticks.ToString());
        s.Prefs.SetFloat(TimedRewards.WaitingPeriodKey, 900f);
        s.Prefs.SetFloat(PrefKeys.RewardTime, 890f);
        s.Open();
        Assert.Equal(900f, s.Panels.timed.waitingPeriod);
        Assert.Equal(600f, s.Panels.timed.SecondsLeft, 3);
    }

    [Fact]
    public void infinite_life_is_on_while_the_countdown_shows_time_left_and_off_once_ready()
    {
        using var s = new RewardScene().Open();
        var p = s.Panels;
        // Shortened before the claim, because the claim is what starts a wait of this length: 120
        // s reads as 00:02:00.
        p.timed.rewardInterval = 120f;
        int before = s.Prefs.GetInt(PrefKeys.RewardTotal);

        s.Host.Click(p.timedButton);
        s.Host.Advance(0.5); // the popup grows in
        s.Host.Click(p.timedPanel.claimButton!);
        Assert.Equal(before + p.timed.rewards[0].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));
        Assert.Equal("00:02:00", p.timedPanel.timerText!.text);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.InfiniteLife));
        Assert.Equal(120f, s.Prefs.GetFloat(PrefKeys.RewardTime));
        Assert.False(p.timedPanel.claimButton!.interactable);

        // 120 - 45.5 leaves 74.5 s. The text rounds that up to 75 s, 00:01:15, while the stored
        // value keeps the half second.
        s.Wait(TimeSpan.FromSeconds(45.5));
        Assert.Equal("00:01:15", p.timedPanel.timerText.text);
        Assert.Equal("00:01:15", SceneKit.ButtonLabel(p.timedButton).text);
        Assert.Equal(74.5f, s.Prefs.GetFloat(PrefKeys.RewardTime), 3);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.InfiniteLife));
        // Refused while it runs: nothing added.
        Assert.False(p.timed.ClaimPrize());
        Assert.Equal(before + p.timed.rewards[0].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));
        // Taken as a starting count, since the reward was already ready at opening and may have
        // logged the line then. Only the difference matters below.
        int finishedBefore = s.Host.Log.Count(FinishedLine);

        // 45.5 + 74.5 is exactly 120 s, so this lands on the boundary: zero seconds left already
        // counts as ready.
        s.Wait(TimeSpan.FromSeconds(74.5));
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.InfiniteLife));
        Assert.Equal(TimedRewardsPanel.ReadyText, p.timedPanel.infoText!.text);
        Assert.True(p.timedPanel.claimButton.interactable);
        Assert.Equal(finishedBefore + 1, s.Host.Log.Count(FinishedLine));
        // Ready stays ready: the notice is given once, not every frame.
        s.Host.Frames(30);
        Assert.Equal(finishedBefore + 1, s.Host.Log.Count(FinishedLine));

        // The flag is flushed, so the level scene of the same game (or the next start) sees it.
        Assert.Equal(0, new Prefs(s.Host.Runtime.DataDir.File("prefs.json")).GetInt(PrefKeys.InfiniteLife));
    }

    [Fact]
    public void a_countdown_kept_only_as_seconds_left_by_an_older_game_resumes_once_and_the_second_prize_follows_the_first()
    {
        // Only the remaining seconds are stored, with no start time. They become the whole waiting
        // period, counted from this opening, so 600 s shows as 00:10:00.
        using var s = new RewardScene(beforeBuild: rt => rt.Prefs.SetFloat(PrefKeys.RewardTime, 600f)).Open();
        var p = s.Panels;
        Assert.Equal(600f, p.timed.waitingPeriod);
        Assert.Equal("00:10:00", SceneKit.ButtonLabel(p.timedButton).text);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.InfiniteLife));

        s.Wait(TimeSpan.FromMinutes(10));
        Assert.True(p.timed.IsReady);
        var claimed = new List<int>();
        // Subscribed before the first claim, so the list holds the reward index of both claims in
        // order.
        p.timed.onClaimPrize += claimed.Add;
        Assert.True(p.timed.ClaimPrize());
        // Waiting exactly one interval is enough for the second claim to be accepted.
        s.Wait(TimeSpan.FromSeconds(p.timed.rewardInterval));
        Assert.True(p.timed.ClaimPrize());
        Assert.Equal(new[] { 0, 1 }, claimed);
        Assert.Equal(p.timed.rewards[0].amount + p.timed.rewards[1].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));
    }

    [Fact]
    public void a_clock_set_back_does_not_stretch_the_countdown()
    {
        using var s = new RewardScene(beforeBuild: rt => rt.Prefs.SetFloat(PrefKeys.RewardTime, 300f)).Open();
        // The clock goes from 9:00 back to 4:00. Plain subtraction would make the elapsed time
        // minus five hours and the countdown 5 h 5 min; the remaining time has to stay at the 300
        // s it had.
        s.Wait(TimeSpan.FromHours(-5));
        Assert.Equal(300f, s.Panels.timed.SecondsLeft);
        Assert.Equal("00:05:00", SceneKit.ButtonLabel(s.Panels.timedButton).text);
    }

    [Fact]
    public void damaged_package_entries_leave_the_reward_ready_with_a_warning()
    {
        using var s = new RewardScene();
        // Three kinds of damage at once: a start that does not parse, a period that is not a
        // number and a negative claim count. They must end as a ready reward with index 0, not as
        // an exception or a negative index into the rewards.
        s.Prefs.SetString(TimedRewards.WaitStartKey, "yesterday-ish");
        s.Prefs.SetFloat(TimedRewards.WaitingPeriodKey, float.NaN);
        s.Prefs.SetInt(TimedRewards.ClaimsKey, -4);
        // The package read on its own, before any panel overwrites its wait.
        var go = new GameObject(s.Host.Runtime, "Package");
        var timed = go.AddComponent<TimedRewards>();
        s.Host.Frames(1);
        Assert.True(timed.IsReady);
        Assert.Equal(0, timed.NextRewardIndex);
        Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not a time"));
    }

    [Fact]
    public void a_claimed_reward_is_claimable_again_its_interval_after_the_claim_even_away_from_the_map()
    {
        using var s = new RewardScene().Open();
        // An empty scene without reward panels, so no panel is there to watch the wait while the
        // clock moves on.
        s.Host.Runtime.Scenes.Register("Elsewhere", _ => { });
        s.Panels.timed.rewardInterval = 3600f;
        Assert.True(s.Panels.timed.ClaimPrize());
        s.Wait(TimeSpan.FromMinutes(20));
        // An hour and more away from the map, then back.
        s.Host.LoadScene("Elsewhere");
        // 20 + 41 = 61 minutes have passed since the claim against an interval of 60, so the wait
        // ended one minute ago. That is where the AddMinutes(-1) in the last assertion comes from.
        s.Wait(TimeSpan.FromMinutes(41));
        s.Open();
        Assert.True(s.Panels.timed.IsReady);
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.InfiniteLife));
        // The end of the wait is what is stored, in UTC.
        Assert.Equal(s.Clock.UtcNow.AddMinutes(-1).Ticks.ToString(), s.Prefs.GetString(TimedRewards.WaitEndKey));
    }

    [Fact]
    public void a_lost_level_costs_no_life_while_the_oven_timer_runs_and_one_again_once_it_is_over_without_visiting_the_map()
    {
        using var s = new RewardScene(beforeBuild: rt => GameData.Ensure(rt, levelCount: 3));
        // Two moves cannot be enough for nine red circles, so using up both moves ends the level
        // as lost.
        var world = FlowFixture.WorldOf(FlowFixture.MovesLevel(2, ("Red Circle", 9)));
        s.Host.Runtime.Scenes.Register(SceneNames.Main, rt => MainScene.Build(rt, world, FlowFixture.Delay));
        s.Host.Runtime.Scenes.Register(SceneNames.World, _ => { });
        s.Open();
        s.Panels.timed.rewardInterval = 300f;
        Assert.True(s.Panels.timed.ClaimPrize());
        SaveData Record() => GameData.gameData!.saveData; // a save replaces the live record

        // Plays one loss through the real level scene: picks the level in the preferences, loads
        // it, presses start, waits for the opening, then spends both moves by hand. The level
        // number must be set before the load.
        void LoseALevel()
        {
            s.Host.Runtime.Prefs.SetInt(PrefKeys.Level, 1);
            s.Host.LoadScene(SceneNames.Main);
            s.Host.Frames(1);
            FlowSceneParts.PressStart(s.Host.Runtime);
            s.Host.Advance(1.5);
            var end = s.Host.Runtime.FindObjectOfType<EndGameManager>()!;
            end.DecreaseCounterValue();
            end.DecreaseCounterValue();
            s.Host.Advance(1);
            Assert.True(end.IsLost);
        }

        // Two of the five minutes are gone, so the timer still protects the player and the life
        // count stays at 5.
        s.Wait(TimeSpan.FromMinutes(2));
        LoseALevel();
        Assert.Equal(5, Record().life);
        // The oven finishes while the player is in the level scenes; the next loss costs a life again.
        s.Wait(TimeSpan.FromMinutes(4));
        // At least 2 + 4 = 6 minutes have passed since the claim, more than the 300 s interval.
        // The rewards scene was not opened again, so the level side has to notice the end of the
        // wait by itself.
        LoseALevel();
        Assert.Equal(4, Record().life);
        Assert.Equal(s.Clock.Now, Record().lifeDateTime);
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.InfiniteLife));
    }

    /// <summary>
    /// A fraction counts as a full second, and the carry moves on: 59.5 becomes 60 and shows as
    /// 00:01:00. Negative input shows as zero, and the hours run past two digits instead of
    /// wrapping at a day.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(0.2f, "00:00:01")]
    [InlineData(59.5f, "00:01:00")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(3661f, "01:01:01")]
    [InlineData(-3f, "00:00:00")]
    [InlineData(100 * 3600f, "100:00:00")]
    public void the_countdown_text_rounds_up_to_whole_seconds(float seconds, string text)
        => Assert.Equal(text, TimedRewards.FormatSeconds(seconds));
}
