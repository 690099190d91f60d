namespace PastryMatch.Tests.Rewards;

public class TimedRewardsTests
{
    private const string FinishedLine = "Inifinit Finisedddddddddddddd";

    [Fact]
    public void with_no_stored_reward_time_the_waiting_period_is_0_and_the_reward_is_ready()
    {
        using var s = new RewardScene(beforeBuild: rt => rt.Prefs.SetInt(PrefKeys.InfiniteLife, 1));
        // Even a running countdown of the package's own gives way to the panel's stored time.
        s.Prefs.SetString(TimedRewards.WaitStartKey, s.Clock.Now.Ticks.ToString());
        s.Prefs.SetFloat(TimedRewards.WaitingPeriodKey, 900f);
        s.Open();

        Assert.Equal(0f, s.Panels.timed.waitingPeriod);
        Assert.True(s.Panels.timed.IsReady);
        s.Host.Click(s.Panels.timedButton);
        Assert.Equal(TimedRewardsPanel.ReadyText, s.Panels.timedPanel.infoText!.text);
        Assert.True(s.Panels.timedPanel.claimButton!.interactable);
        Assert.Equal("Ready!", SceneKit.ButtonLabel(s.Panels.timedButton).text);
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.InfiniteLife));
        Assert.Equal(1, s.Host.Log.Count(FinishedLine));
        Assert.False(s.Prefs.HasKey(PrefKeys.RewardTime));
    }

    [Fact]
    public void infinite_life_is_on_while_the_countdown_shows_time_left_and_off_once_ready()
    {
        using var s = new RewardScene().Open();
        var p = s.Panels;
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

        s.Wait(TimeSpan.FromSeconds(45.5));
        Assert.Equal("00:01:15", p.timedPanel.timerText.text);
        Assert.Equal("00:01:15", SceneKit.ButtonLabel(p.timedButton).text);
        Assert.Equal(74.5f, s.Prefs.GetFloat(PrefKeys.RewardTime), 3);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.InfiniteLife));
        // Refused while it runs: nothing added.
        Assert.False(p.timed.ClaimPrize());
        Assert.Equal(before + p.timed.rewards[0].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));
        int finishedBefore = s.Host.Log.Count(FinishedLine);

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
    public void the_panel_resumes_the_countdown_it_showed_last_and_the_second_prize_follows_the_first()
    {
        using var s = new RewardScene(beforeBuild: rt => rt.Prefs.SetFloat(PrefKeys.RewardTime, 600f)).Open();
        var p = s.Panels;
        Assert.Equal(600f, p.timed.waitingPeriod);
        Assert.Equal("00:10:00", SceneKit.ButtonLabel(p.timedButton).text);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.InfiniteLife));

        s.Wait(TimeSpan.FromMinutes(10));
        Assert.True(p.timed.IsReady);
        var claimed = new List<int>();
        p.timed.onClaimPrize += claimed.Add;
        Assert.True(p.timed.ClaimPrize());
        s.Wait(TimeSpan.FromSeconds(p.timed.rewardInterval));
        Assert.True(p.timed.ClaimPrize());
        Assert.Equal(new[] { 0, 1 }, claimed);
        Assert.Equal(p.timed.rewards[0].amount + p.timed.rewards[1].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));
    }

    [Fact]
    public void a_clock_set_back_does_not_stretch_the_countdown()
    {
        using var s = new RewardScene(beforeBuild: rt => rt.Prefs.SetFloat(PrefKeys.RewardTime, 300f)).Open();
        s.Wait(TimeSpan.FromHours(-5));
        Assert.Equal(300f, s.Panels.timed.SecondsLeft);
        Assert.Equal("00:05:00", SceneKit.ButtonLabel(s.Panels.timedButton).text);
    }

    [Fact]
    public void damaged_package_entries_leave_the_reward_ready_with_a_warning()
    {
        using var s = new RewardScene();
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
    public void a_lost_level_costs_no_life_while_the_oven_timer_runs_and_one_again_once_it_is_ready()
    {
        const string Level = "Lost Level";
        using var s = new RewardScene(beforeBuild: rt =>
        {
            GameData.Ensure(rt, levelCount: 3);
            if (!rt.Prefs.HasKey(PrefKeys.RewardTime)) rt.Prefs.SetFloat(PrefKeys.RewardTime, 300f);
        });
        BackToWorld? toMap = null;
        BackToLevel? retry = null;
        // The lose panel's two buttons, as a level scene holds them.
        s.Host.Runtime.Scenes.Register(Level, rt =>
        {
            var panel = new GameObject(rt, "Lose Panel");
            toMap = panel.AddComponent<BackToWorld>();
            toMap.sceneToLoad = RewardScene.Name;
            retry = panel.AddComponent<BackToLevel>();
        });
        s.Open();
        var record = GameData.gameData!.saveData;
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.InfiniteLife));

        void LoseAndLeave(Action button)
        {
            s.Host.LoadScene(Level);
            s.Host.Frames(1);
            button();
            s.Host.Frames(1);
        }

        LoseAndLeave(() => retry!.OK());
        LoseAndLeave(() => toMap!.Lose_OK());
        Assert.Equal(5, record.life);
        Assert.Null(record.lifeDateTime);

        // Back on the map the oven finishes; the next loss costs a life again.
        s.Open();
        s.Wait(TimeSpan.FromMinutes(6));
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.InfiniteLife));
        LoseAndLeave(() => toMap!.Lose_OK());
        Assert.Equal(4, GameData.gameData!.saveData.life);
        LoseAndLeave(() => retry!.OK());
        Assert.Equal(3, GameData.gameData!.saveData.life);
        Assert.Equal(s.Clock.Now, GameData.gameData!.saveData.lifeDateTime);
    }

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
