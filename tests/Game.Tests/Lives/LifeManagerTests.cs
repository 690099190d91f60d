/*
 * Checks how lives refill, count down, give way to a bonus and are spent, on a clock the tests
 * move themselves. Record writes the starting state into the current host, then Display adds a
 * LifeManager and runs one frame, which brings the record up to date and fills the labels; that
 * order matters. The expected values follow from one life per 30 minutes up to five, with the
 * stored start marking the beginning of the current period. The closing tests call LifeRules.Spend
 * directly. Host and data folder are shared by the helpers, and some tests replace the host
 * midway.
 */
namespace PastryMatch.Tests.Lives;

/// <summary>The lives display on the fake wall clock: catch-up, countdown, bonus bands and spending.</summary>
public class LifeManagerTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// A fresh name per test instance keeps saved records apart, while staying the same for
    /// successive hosts within one test.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pastry-lives-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    public LifeManagerTests() { _host = NewHost(); }

    /// <summary>
    /// Reuses the data folder, so a second host finds what the first one saved.
    /// </summary>
    private HeadlessHost NewHost(DateTime? clock = null) => new(dataDir: _dataDir, wallClock: clock ?? Noon);

    /// <summary>
    /// The host goes first, before its folder is deleted. IOException also covers a folder that
    /// does not exist, so a test that wrote nothing still ends cleanly.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Leaving out start or bonusStart stores null: no refill running, no bonus.
    /// </summary>
    private GameData Record(int life, DateTime? start = null, DateTime? bonusStart = null, float bonusMinutes = 0)
    {
        var data = GameData.Create(_host.Runtime, 3);
        data.saveData.life = life;
        data.saveData.lifeDateTime = start;
        data.saveData.lifeTimeBooster.lifeDateTimeBonus = bonusStart;
        data.saveData.lifeTimeBooster.lifeDateTimerBonus = bonusMinutes;
        _host.Runtime.FlushPending();
        return data;
    }

    /// <summary>A lives display as a scene holds one; its first frame runs the catch-up.</summary>
    private LifeManager Display(bool withCounter = true)
    {
        var rt = _host.Runtime;
        var go = new GameObject(rt, "Lives");
        var lives = go.AddComponent<LifeManager>();
        // Labels must be attached before the frame below, because that frame already writes to
        // them.
        if (withCounter) lives.lifeCounterText = new GameObject(rt, "Counter").AddComponent<Text>();
        lives.lifeTimeText = new GameObject(rt, "Time").AddComponent<Text>();
        _host.Frames(1);
        return lives;
    }

    /// <summary>
    /// Measured from the host's clock at the moment of the call, so a later Advance makes the
    /// result older.
    /// </summary>
    private DateTime Ago(double minutes) => _host.Clock.Now.AddMinutes(-minutes);

    /// <summary>
    /// Whole periods are granted and the remainder stays on the clock: 95 minutes are three periods
    /// and 5 minutes, so 1 life becomes 4, the start moves 90 minutes and 25:00 is left. From −1
    /// the count starts at 0, and the four periods in 130 minutes give 4 with 20:00 left. Reaching
    /// five empties the start, and leftover time is dropped.
    /// </summary>
    [Theory]
    // lives before, minutes since the start, lives after, countdown, minutes the start moves forward (null: emptied)
    [InlineData(3, 45.0, 4, "15:00", 30.0)]
    [InlineData(3, 29.0, 3, "01:00", 0.0)]
    [InlineData(1, 95.0, 4, "25:00", 90.0)]
    [InlineData(3, 150.0, 5, "FULL", null)]
    [InlineData(0, 600.0, 5, "FULL", null)]
    [InlineData(-1, 130.0, 4, "20:00", 120.0)] // lives never count below 0: −1 in a file counts as 0
    [InlineData(4, 31.0, 5, "FULL", null)]
    public void Catch_up_grants_whole_periods_and_moves_the_start_past_them(int before, double minutes, int after, string countdown, double? moved)
    {
        var start = Ago(minutes);
        var data = Record(before, start);
        var lives = Display();
        Assert.Equal(after, data.saveData.life);
        Assert.Equal(after.ToString(), lives.lifeCounterText!.text);
        Assert.Equal(countdown, lives.lifeTimeText!.text);
        if (moved is double m) Assert.Equal(start.AddMinutes(m), data.saveData.lifeDateTime);
        else Assert.Null(data.saveData.lifeDateTime);
    }

    /// <summary>
    /// The start of 11:15 moves to 11:45 with the first grant. At 12:01 that leaves 14:00, and at
    /// 12:11, after the restart, 04:00. Had the start stayed put, each new display would grant the
    /// same period again.
    /// </summary>
    [Fact]
    public void The_catch_up_does_not_grant_the_same_periods_again_at_the_next_scene_or_after_a_restart()
    {
        var data = Record(3, Ago(45));
        Display();
        Assert.Equal(4, data.saveData.life);

        // Another scene with a lives display, a minute later.
        _host.Clock.Advance(TimeSpan.FromMinutes(1));
        var second = Display();
        Assert.Equal(4, data.saveData.life);
        Assert.Equal("14:00", second.lifeTimeText!.text);

        // Closed and opened again ten minutes later: the saved start still means the same.
        data.Save();
        // The record is saved before this host is closed, and the next host opens the same folder
        // with its clock at 12:11.
        _host.Dispose();
        _host = NewHost(Noon.AddMinutes(11));
        var reloaded = GameData.Create(_host.Runtime, 3);
        _host.Runtime.FlushPending();
        var third = Display();
        Assert.Equal(4, reloaded.saveData.life);
        Assert.Equal("04:00", third.lifeTimeText!.text);
    }

    /// <summary>
    /// Part seconds are cut off, not rounded, so 59.99 reads 00:59. Minutes do not roll over into
    /// hours: 6000 seconds read 100:00.
    /// </summary>
    [Theory]
    [InlineData(1800f, "30:00")]
    [InlineData(245f, "04:05")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(6000f, "100:00")]
    public void Countdown_reads_minutes_and_seconds_with_two_digits_each(float seconds, string text)
        => Assert.Equal(text, LifeManager.FormatCountdown(seconds));

    [Fact]
    public void A_countdown_that_runs_out_grants_a_life_and_the_fifth_one_empties_the_start()
    {
        _host.FrameSeconds = 0.5;
        // Makes the wall clock move with the frames, so Advance lets both the countdown and the
        // stored start age. Display's own half-second frame is why 29 minutes show 00:59 and not
        // 01:00.
        _host.ClockFollowsFrames = true;
        var start = Ago(29);
        var data = Record(3, start);
        var lives = Display();
        Assert.Equal("00:59", lives.lifeTimeText!.text);

        _host.Advance(61);
        Assert.Equal(4, data.saveData.life);
        Assert.Equal(start.AddMinutes(30), data.saveData.lifeDateTime);
        // About 61.5 seconds have passed against the 60 that were left, so the new period stands
        // near 1798 seconds; the range allows for frame steps.
        Assert.InRange(lives.timeRemaining, 1790, 1800);

        _host.Advance(1801);
        Assert.Equal(5, data.saveData.life);
        Assert.Null(data.saveData.lifeDateTime);
        Assert.Equal("FULL", lives.lifeTimeText.text);
        Assert.Equal("5", lives.lifeCounterText!.text);
    }

    [Fact]
    public void A_count_above_five_is_left_alone_and_has_no_countdown()
    {
        // A countdown stuck at 00:00 beside more lives than the cap was a display that never settled.
        _host.FrameSeconds = 0.5;
        _host.ClockFollowsFrames = true;
        // Seven lives are neither topped up for the 200 minutes nor cut back to five; just the
        // start is emptied.
        var data = Record(7, Ago(200));
        var lives = Display();
        _host.Advance(40);
        Assert.Equal(7, data.saveData.life);
        Assert.Null(data.saveData.lifeDateTime);
        Assert.Equal("FULL", lives.lifeTimeText!.text);
    }

    [Fact]
    public void A_start_ahead_of_the_clock_counts_as_now_and_grants_no_life_every_half_minute()
    {
        // The clock was set back a day after a life was spent.
        _host.FrameSeconds = 0.5;
        _host.ClockFollowsFrames = true;
        var data = Record(2, _host.Clock.Now.AddDays(1));
        var lives = Display();
        Assert.Equal("30:00", lives.lifeTimeText!.text);
        _host.Advance(300);
        Assert.Equal(2, data.saveData.life);
        Assert.Equal("25:00", lives.lifeTimeText.text);
        // The stored start itself must have been pulled back. If it stayed a day ahead, the
        // countdown would have to be corrected again on later frames.
        Assert.True(data.saveData.lifeDateTime < _host.Clock.Now);
    }

    /// <summary>
    /// Both distances from the last date are shorter than a 30-minute period, so adding one to the
    /// stored start would overflow DateTime and throw. The bonus case does the same with a length
    /// no date can hold. The start also lies ahead of the clock, so no life may be granted.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]      // the very last date there is
    [InlineData(20.0, false)]
    [InlineData(20.0, true)]
    public void A_start_at_the_end_of_time_never_throws(double minutesBeforeTheEnd, bool bonus)
    {
        _host.FrameSeconds = 1;
        _host.ClockFollowsFrames = true;
        var data = Record(2, DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local).AddMinutes(-minutesBeforeTheEnd));
        if (bonus)
        {
            data.saveData.lifeTimeBooster.lifeDateTimeBonus = DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local);
            data.saveData.lifeTimeBooster.lifeDateTimerBonus = float.MaxValue;
        }
        var lives = Display();
        _host.Advance(40);
        Assert.Equal(2, data.saveData.life);
        Assert.NotNull(lives.lifeTimeText!.text);
    }

    /// <summary>A zone an hour ahead of UTC with summer time, changing on the last Sundays of March and October.</summary>
    private static TimeZoneInfo SummerTimeZone()
    {
        // Week 5 means the last such weekday of the month. The change times are wall times just
        // before each change: 02:00 in winter time, 03:00 in summer time.
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        // The rule's bounds must be dates without a time of day, and DateTime.MaxValue has one,
        // hence Date.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("Pastry Summer", TimeSpan.FromHours(1), "Pastry Summer", "Pastry Standard", "Pastry Summer", new[] { rule });
    }

    /// <summary>
    /// In autumn 02:40 summer time is 00:40 UTC, so at 01:20 UTC 40 minutes have gone: one life and
    /// 20:00 left. In spring 01:50 is 00:50 UTC, so at 01:10 UTC 20 minutes have gone: no life and
    /// 10:00 left.
    /// </summary>
    [Theory]
    // spent and now as the wall shows them, lives after, countdown: 40 real minutes across the autumn
    // change read −20 on the wall (the now is the second, winter 02:20); 20 real minutes across the
    // spring change read 80.
    [InlineData("2026-10-25T02:40:00", "2026-10-25T01:20:00Z", 4, "20:00")]
    [InlineData("2026-03-29T01:50:00", "2026-03-29T01:10:00Z", 3, "10:00")]
    public void A_daylight_saving_change_neither_grants_nor_withholds_a_life(string spent, string nowUtc, int after, string countdown)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        // The zone is handed over when a host is built, so the one from the constructor has to be
        // replaced.
        _host.Dispose();
        _host = new HeadlessHost(dataDir: _dataDir, wallClock: DateTime.Parse(spent, culture), zone: SummerTimeZone());
        var data = Record(3, _host.Clock.Now);
        // Set in UTC because 02:20 occurs twice that night and a wall time could not say which is
        // meant. AdjustToUniversal keeps the parsed value in UTC; otherwise it would be converted
        // to the zone of the machine running the test.
        _host.Clock.UtcNow = DateTime.Parse(nowUtc, culture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        var lives = Display();
        Assert.Equal(after, data.saveData.life);
        Assert.Equal(countdown, lives.lifeTimeText!.text);
    }

    [Fact]
    public void Full_lives_show_FULL()
    {
        Record(5);
        var lives = Display();
        Assert.Equal("FULL", lives.lifeTimeText!.text);
        Assert.Equal("5", lives.lifeCounterText!.text);
    }

    /// <summary>
    /// With 130 minutes left the label reads 3h, and the countdown shows the 10 minutes until two
    /// hours remain.
    /// </summary>
    [Fact]
    public void A_bonus_shows_hour_bands_and_moves_to_the_next_band_on_the_clock()
    {
        _host.FrameSeconds = 1;
        var data = Record(2, Ago(10), bonusStart: _host.Clock.Now, bonusMinutes: 130);
        var lives = Display();
        Assert.Equal("3h", lives.lifeCounterText!.text);
        Assert.Equal("10:00", lives.lifeTimeText!.text);

        // Clock and frames are stepped together by hand; 601 seconds go one past the 10-minute
        // edge.
        for (int i = 0; i < 601; i++) { _host.Clock.Advance(TimeSpan.FromSeconds(1)); _host.Frames(1); }
        Assert.Equal("2h", lives.lifeCounterText.text);
        Assert.InRange(lives.timeRemaining, 59 * 60, 60 * 60);
        Assert.Equal(2, data.saveData.life);
    }

    /// <summary>
    /// The band is the number of full hours left plus one, at most six, and the countdown is what
    /// lies above the band's lower edge. So 61 minutes give 2h with 60 seconds, and exactly 300
    /// give 6h with 0. Above the cap the rest piles up in the countdown: 400 − 300 = 100 minutes.
    /// </summary>
    [Theory]
    [InlineData(400f, "6h", 100 * 60f)]
    [InlineData(300f, "6h", 0f)]
    [InlineData(61f, "2h", 60f)]
    [InlineData(59f, "1h", 59 * 60f)]
    public void Bonus_bands(float minutesLeft, string band, float countdown)
    {
        Record(1, bonusStart: _host.Clock.Now, bonusMinutes: minutesLeft);
        var lives = Display();
        Assert.Equal(band, lives.lifeCounterText!.text);
        // Display has already run a frame, so up to a second may be gone.
        Assert.InRange(lives.timeRemaining, countdown - 1, countdown);
    }

    [Fact]
    public void A_bonus_that_has_run_out_is_cleared_and_the_lives_take_over_at_once()
    {
        // The bonus ended 80 minutes ago. Display runs a single frame, so clearing it and granting
        // the life for 45 minutes must happen in that same frame.
        var data = Record(2, Ago(45), bonusStart: Ago(200), bonusMinutes: 120);
        var lives = Display();
        Assert.Null(data.saveData.lifeTimeBooster.lifeDateTimeBonus);
        Assert.Equal(0f, data.saveData.lifeTimeBooster.lifeDateTimerBonus);
        Assert.Equal(3, data.saveData.life);
        Assert.Equal("15:00", lives.lifeTimeText!.text);
    }

    [Fact]
    public void Without_a_counter_label_the_record_still_counts_and_without_a_record_nothing_happens()
    {
        var data = Record(3, Ago(45));
        var lives = Display(withCounter: false);
        Assert.Equal(4, data.saveData.life);
        Assert.Equal("15:00", lives.lifeTimeText!.text);

        // This host has no GameData, so the display finds no record and must leave its label empty
        // without throwing.
        using var bare = new HeadlessHost();
        var go = new GameObject(bare.Runtime, "Lives");
        var lonely = go.AddComponent<LifeManager>();
        lonely.lifeTimeText = new GameObject(bare.Runtime, "Time").AddComponent<Text>();
        bare.Frames(3);
        Assert.Equal("", lonely.lifeTimeText.text);
    }

    /// <summary>
    /// Spend returns whether a life was taken. The second spend, five minutes later, keeps noon as
    /// the start; restarting it would throw away time already waited. At zero lives, or while a
    /// bonus runs, it returns false and leaves the count alone.
    /// </summary>
    [Fact]
    public void Spending_a_life_starts_the_clock_once_never_goes_below_zero_and_a_bonus_spends_nothing()
    {
        var clock = new ManualClock(Noon);
        var prefs = new Prefs(null);
        var record = new SaveData { life = 2 };
        Assert.True(LifeRules.Spend(record, prefs, clock));
        Assert.Equal((1, (DateTime?)Noon), (record.life, record.lifeDateTime));

        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True(LifeRules.Spend(record, prefs, clock));
        Assert.Equal((0, (DateTime?)Noon), (record.life, record.lifeDateTime));
        Assert.False(LifeRules.Spend(record, prefs, clock));
        Assert.Equal(0, record.life);

        record.life = 3;
        record.lifeTimeBooster.lifeDateTimeBonus = clock.Now;
        record.lifeTimeBooster.lifeDateTimerBonus = 60;
        Assert.False(LifeRules.Spend(record, prefs, clock));
        Assert.Equal(3, record.life);
    }

    [Fact]
    public void The_first_life_spent_shows_what_is_left_of_its_thirty_minutes_at_the_next_display()
    {
        // Five lives with no start: the spend itself must set it, and 12 of its 30 minutes then
        // pass before the display appears.
        var data = Record(5);
        LifeRules.Spend(data.saveData, _host.Runtime.Prefs, _host.Clock);
        _host.Clock.Advance(TimeSpan.FromMinutes(12));
        var lives = Display();
        Assert.Equal(4, data.saveData.life);
        Assert.Equal("18:00", lives.lifeTimeText!.text);
    }
}
