/*
 * Checks the daily reward calendar on the map scene, with a clock the tests set themselves: when a
 * claim is allowed, what it adds to the saved total, and what the panel shows. ClaimPrize decides
 * by local calendar day and moves the calendar on, while IntegrationDailyRewards listens for
 * claims and adds the amount to the total in the preferences. RewardScene must be opened before
 * its panels are used, and opening it again builds the map anew.
 */
namespace PastryMatch.Tests.Rewards;

public class DailyRewardsTests
{
    [Fact]
    public void two_claims_of_a_50_reward_raise_the_total_by_100_and_touch_nothing_else()
    {
        // The player record is made before the scene is built, so the test can hold on to it and
        // later prove that claims left that same object alone.
        using var s = new RewardScene(beforeBuild: rt => GameData.Ensure(rt, levelCount: 3)).Open();
        var record = GameData.gameData!.saveData;
        record.life = 3;
        record.highScores[0] = 1234;
        var before = System.Text.Json.JsonSerializer.Serialize(record, RecordJson);
        // Starting from 7 shows that claims add to the total and do not overwrite it: 7 + 50 + 50
        // = 107.
        s.Prefs.SetInt(PrefKeys.RewardTotal, 7);
        s.Panels.daily.rewards = Enumerable.Range(0, 7).Select(_ => new Reward("muffins", 50)).ToList();

        Assert.True(s.Panels.daily.ClaimPrize());
        s.Wait(TimeSpan.FromDays(1));
        Assert.True(s.Panels.daily.ClaimPrize());

        Assert.Equal(107, s.Prefs.GetInt(PrefKeys.RewardTotal));
        // Unit, then amount, once per claim.
        var lines = s.Host.Log.Lines.Select(l => l.Message).Where(m => m is "muffins" or "50").ToArray();
        Assert.Equal(new[] { "muffins", "50", "muffins", "50" }, lines);
        // The total is flushed: a new game on the same data sees it.
        var saved = new Prefs(s.Host.Runtime.DataDir.File("prefs.json"));
        Assert.Equal(107, saved.GetInt(PrefKeys.RewardTotal));
        // Rewards never touch the player record, in memory or on disk.
        Assert.Same(record, GameData.gameData!.saveData);
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(record, RecordJson));
        Assert.False(File.Exists(s.Host.Runtime.DataDir.File("player.dat")));
    }

    /// <summary>
    /// The serializer leaves out fields by default. With them included, a change to a field of the
    /// record shows in the text compared before and after.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    [Fact]
    public void one_claim_per_local_calendar_day_and_the_next_day_opens_at_midnight()
    {
        // The first claim comes five seconds after midnight, so nearly the whole day remains in
        // which a second one must be refused.
        using var s = new RewardScene(new DateTime(2026, 6, 1, 0, 0, 5, DateTimeKind.Local)).Open();
        var daily = s.Panels.daily;
        var claimed = new List<int>();
        daily.onClaimPrize += claimed.Add;

        Assert.True(daily.ClaimPrize());
        int total = s.Prefs.GetInt(PrefKeys.RewardTotal);

        s.Clock.Now = new DateTime(2026, 6, 1, 23, 59, 59, DateTimeKind.Local);
        Assert.False(daily.CanClaim);
        Assert.False(daily.ClaimPrize());
        Assert.Equal(total, s.Prefs.GetInt(PrefKeys.RewardTotal));
        Assert.Equal(TimeSpan.FromSeconds(1), daily.TimeUntilNextDay);

        // Only 23 hours, 59 minutes and 55 seconds have passed since the claim, yet it is a new
        // date. The rule is the calendar day, not a wait of 24 hours.
        s.Clock.Now = new DateTime(2026, 6, 2, 0, 0, 0, DateTimeKind.Local);
        Assert.True(daily.CanClaim);
        Assert.True(daily.ClaimPrize());
        Assert.Equal(new[] { 0, 1 }, claimed);
        Assert.Equal(total + daily.rewards[1].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));
    }

    /// <summary>
    /// One claim is made before the first gap, so there is one claim more than there are gaps. Six
    /// gaps make seven claims, which leave seven ticks and index 0 next. Seven gaps make eight
    /// claims, and the calendar is back at one tick.
    /// </summary>
    [Theory]
    // Days between claims (1 = every day), and what the calendar shows after the claims.
    [InlineData(new[] { 1, 1 }, 3, 3)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1 }, 7, 0)]      // the seventh day is claimed and stays ticked ...
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1 }, 1, 1)]   // ... the eighth starts a new calendar
    [InlineData(new[] { 3, 10 }, 3, 3)]                 // missed days do not break the run
    public void the_calendar_ticks_one_day_per_claim_and_starts_again_after_seven(int[] gaps, int ticked, int next)
    {
        using var s = new RewardScene().Open();
        var daily = s.Panels.daily;
        Assert.True(daily.ClaimPrize());
        foreach (int g in gaps)
        {
            s.Wait(TimeSpan.FromDays(g));
            Assert.True(daily.ClaimPrize());
        }
        // The panel is opened after the claims, so its ticks can be compared with the calendar's
        // own count.
        s.Panels.dailyPanel.Open();
        Assert.Equal(ticked, daily.ClaimedDays);
        Assert.Equal(next, daily.NextRewardIndex);
        var ticks = s.Panels.dailyPanel.days.Select(d => d.tick.activeSelf).ToArray();
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i < ticked).ToArray(), ticks);
    }

    [Fact]
    public void a_clock_set_back_before_the_last_claim_opens_nothing()
    {
        using var s = new RewardScene(new DateTime(2026, 6, 10, 12, 0, 0, DateTimeKind.Local)).Open();
        Assert.True(s.Panels.daily.ClaimPrize());
        s.Clock.Now = new DateTime(2026, 6, 3, 12, 0, 0, DateTimeKind.Local);
        Assert.False(s.Panels.daily.ClaimPrize());
        // The clock is back on the day of the claim, and this must still be refused. Had the
        // attempt on 3 June been stored as the last claim, the 10th would count as a later day and
        // pay twice.
        s.Clock.Now = new DateTime(2026, 6, 10, 23, 0, 0, DateTimeKind.Local);
        Assert.False(s.Panels.daily.ClaimPrize());
        s.Clock.Now = new DateTime(2026, 6, 11, 0, 0, 1, DateTimeKind.Local);
        Assert.True(s.Panels.daily.ClaimPrize());
    }

    [Fact]
    public void the_calendar_survives_a_restart_and_a_damaged_entry_only_reopens_today()
    {
        // The three scenes share this folder, and each is disposed before the next opens, so what
        // the later ones know comes from disk.
        string dir = Path.Combine(Path.GetTempPath(), "pastry-rewards-" + Guid.NewGuid().ToString("N"));
        try
        {
            var day = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);
            using (var s = new RewardScene(day, dir).Open())
            {
                Assert.True(s.Panels.daily.ClaimPrize());
                s.Wait(TimeSpan.FromDays(1));
                Assert.True(s.Panels.daily.ClaimPrize());
            }
            // Five hours after the second claim it is still the same day, so the restored calendar
            // shows two ticks and allows no claim.
            using (var s = new RewardScene(day.AddDays(1).AddHours(5), dir).Open())
            {
                Assert.Equal(2, s.Panels.daily.ClaimedDays);
                Assert.False(s.Panels.daily.CanClaim);
                s.Prefs.SetString(DailyRewards.LastClaimKey, "the day before yesterday");
                // Saving writes the unreadable date to disk, where the next scene finds it on
                // loading.
                s.Prefs.Save();
            }
            using (var s = new RewardScene(day.AddDays(1).AddHours(6), dir).Open())
            {
                Assert.Contains(s.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not a date"));
                Assert.True(s.Panels.daily.CanClaim);
                // The damaged entry is left for what it is until a claim replaces it; the total is untouched.
                Assert.Equal("the day before yesterday", s.Prefs.GetString(DailyRewards.LastClaimKey));
                Assert.Equal(s.Panels.daily.rewards[0].amount + s.Panels.daily.rewards[1].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void the_panel_opens_from_the_map_claims_with_its_button_and_ticks_the_day()
    {
        using var s = new RewardScene().Open();
        var p = s.Panels;
        Assert.False(p.dailyPanel.IsOpen);
        Assert.True(p.dailyPanel.badge!.activeSelf);

        s.Host.Click(p.dailyButton);
        s.Host.Advance(0.5); // the popup grows in
        Assert.True(p.dailyPanel.IsOpen);
        Assert.Equal("Day 1 treat is ready!", p.dailyPanel.infoText!.text);
        Assert.True(p.dailyPanel.claimButton!.interactable);

        s.Host.Click(p.dailyPanel.claimButton);
        Assert.Single(s.Host.Runtime.FindObjectsOfType<RewardPopup>());
        Assert.True(p.dailyPanel.days[0].tick.activeSelf);
        Assert.False(p.dailyPanel.days[1].tick.activeSelf);
        Assert.False(p.dailyPanel.claimButton.interactable);
        Assert.False(p.dailyPanel.badge.activeSelf);
        // The scene's clock stands at 09:00, so midnight is 15 hours away.
        Assert.Equal("Next treat in 15:00:00", p.dailyPanel.infoText.text);
        Assert.Equal(p.daily.rewards[0].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));

        // A press on the disabled button claims nothing more.
        s.Host.Click(p.dailyPanel.claimButton);
        Assert.Equal(p.daily.rewards[0].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));

        // The countdown is live, and midnight lights the badge without reopening anything.
        s.Wait(TimeSpan.FromSeconds(61));
        // 61 seconds less than 15:00:00 is 14:58:59, which shows that the text is renewed while
        // the panel stays open.
        Assert.Equal("Next treat in 14:58:59", p.dailyPanel.infoText.text);
        // With the 61 seconds already waited, 15 more hours end just past midnight.
        s.Wait(TimeSpan.FromHours(15));
        Assert.True(p.dailyPanel.badge.activeSelf);
        Assert.Equal("Day 2 treat is ready!", p.dailyPanel.infoText.text);

        var popup = p.dailyPanel.window!.gameObject;
        var close = popup.GetComponentsInChildren<Button>().Single(b => b.name == "Close Button");
        s.Host.Click(close);
        // The panel counts as closed from the click on, while its window lives until the closing
        // animation has run. Both moments are checked.
        Assert.False(p.dailyPanel.IsOpen);
        s.Host.Advance(Popup.CloseSeconds);
        Assert.False(popup.Exists());
        Assert.Null(s.Host.Runtime.Find(Popup.BackgroundName));

        // Closed, the panel still keeps the badge current; opened again, it shows the day claimed.
        s.Host.Click(p.dailyButton);
        Assert.True(p.dailyPanel.IsOpen);
        Assert.Equal("Day 2 treat is ready!", p.dailyPanel.infoText!.text);
    }

    [Fact]
    public void the_listener_counts_claims_only_while_enabled_and_once_after_the_map_reopens()
    {
        using var s = new RewardScene().Open();
        var listener = s.Host.Runtime.FindObjectOfType<IntegrationDailyRewards>()!;
        // The claim itself still succeeds, but without the listener nothing is added, so the
        // total's key is not even created.
        listener.enabled = false;
        Assert.True(s.Panels.daily.ClaimPrize());
        Assert.False(s.Prefs.HasKey(PrefKeys.RewardTotal));

        s.Open(); // the map again: new calendar, new listener; the old ones are gone with the old scene
        s.Wait(TimeSpan.FromDays(1));
        Assert.True(s.Panels.daily.ClaimPrize());
        // The total equals the second day's reward alone. The claim made while the listener was
        // off is not made up for, and a listener surviving from the old scene would have counted
        // this one twice.
        Assert.Equal(s.Panels.daily.rewards[1].amount, s.Prefs.GetInt(PrefKeys.RewardTotal));
    }
}
