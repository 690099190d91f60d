using System.Globalization;

namespace PastryMatch;

/// <summary>
/// The daily reward calendar: seven days, one claim per local calendar day. Each claim ticks the next
/// day of the calendar; after the seventh the calendar starts again at day one. A missed day does not
/// break the run, the next claim simply takes the next day. The calendar keeps its own entries in the
/// preference store and reads the day from the injected wall clock.
/// </summary>
public sealed class DailyRewards : Behaviour
{
    public const int CalendarDays = 7;

    /// <summary>Local calendar day of the last claim, as yyyy-MM-dd.</summary>
    public const string LastClaimKey = "DailyRewards.LastClaimDay";

    /// <summary>How many days of the current calendar are claimed (0..7).</summary>
    public const string ClaimedDaysKey = "DailyRewards.ClaimedDays";

    private const string DayFormat = "yyyy-MM-dd";

    /// <summary>The calendar of the scene running on this thread, if it carries one.</summary>
    public static DailyRewards? instance => GameRuntime.Current?.FindObjectOfType<DailyRewards>();

    /// <summary>One prize per day of the calendar, day one first.</summary>
    public List<Reward> rewards = new()
    {
        new("coins", 20), new("coins", 30), new("coins", 40), new("coins", 50),
        new("coins", 60), new("coins", 80), new("coins", 150),
    };

    /// <summary>Raised after a claim is stored, with the index of the claimed day (0 = day one).</summary>
    public event Action<int>? onClaimPrize;

    private bool _loaded;
    private DateTime? _lastClaimDay;
    private int _claimed;

    protected override void Awake() => EnsureLoaded();

    /// <summary>Today on the player's local calendar.</summary>
    public DateTime Today => Runtime.Clock.Now.Date;

    /// <summary>The local day of the last claim; empty when nothing was ever claimed.</summary>
    public DateTime? lastClaimDay { get { EnsureLoaded(); return _lastClaimDay; } }

    /// <summary>True when today's reward has not been claimed yet. A clock set back before the last claim
    /// waits for the calendar to pass that day again, so moving the clock around gains nothing twice.</summary>
    public bool CanClaim
    {
        get
        {
            EnsureLoaded();
            return _lastClaimDay is not DateTime last || Today > last;
        }
    }

    /// <summary>Days of the calendar shown as claimed. A full calendar stays ticked through its last
    /// day and is cleared once a new day's claim is open.</summary>
    public int ClaimedDays
    {
        get
        {
            EnsureLoaded();
            return _claimed >= CalendarDays && CanClaim ? 0 : _claimed;
        }
    }

    /// <summary>Index of the day the next claim takes (0 = day one).</summary>
    public int NextRewardIndex { get { EnsureLoaded(); return _claimed % CalendarDays; } }

    /// <summary>Time until the next local midnight, when a new claim opens.</summary>
    public TimeSpan TimeUntilNextDay
    {
        get
        {
            var now = Runtime.Clock.Now;
            var left = now.Date.AddDays(1) - now;
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
    }

    /// <summary>The prize of a day of the calendar; null for an index the calendar does not have.</summary>
    public Reward? GetReward(int index) => index >= 0 && index < rewards.Count ? rewards[index] : null;

    /// <summary>Claim today's reward: stores the claim, flushes, then raises the claim event. Refused
    /// (false, nothing changes) when today's reward is already claimed.</summary>
    public bool ClaimPrize()
    {
        if (!CanClaim)
        {
            Debug.Info("Daily reward already claimed today");
            return false;
        }
        int index = NextRewardIndex;
        _claimed = index + 1;
        _lastClaimDay = Today;
        PlayerPrefs.SetString(LastClaimKey, Today.ToString(DayFormat, CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(ClaimedDaysKey, _claimed);
        PlayerPrefs.Save();
        onClaimPrize?.Invoke(index);
        return true;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        string stored = PlayerPrefs.GetString(LastClaimKey);
        if (stored.Length > 0)
        {
            if (DateTime.TryParseExact(stored, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                _lastClaimDay = day;
            else
                // Left in the store as it is: a later fix of the entry still counts.
                Debug.Warning($"Daily rewards: the stored last claim day '{stored}' is not a date; today's reward is open");
        }
        int claimed = PlayerPrefs.GetInt(ClaimedDaysKey);
        if (claimed < 0 || claimed > CalendarDays)
        {
            Debug.Warning($"Daily rewards: the stored claimed day count {claimed} is outside 0..{CalendarDays}; starting the calendar again");
            claimed = 0;
        }
        _claimed = _lastClaimDay == null ? 0 : claimed;
    }
}
