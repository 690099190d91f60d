using System.Globalization;

namespace PastryMatch;

/// <summary>
/// The timed reward: claimable once its wait has run out; a claim starts the next wait of
/// <see cref="rewardInterval"/> seconds. The wait is kept as the instant it ends (UTC, so a
/// daylight-saving change does not move it), in the package's own preference entries: it runs out in
/// real time whether or not any scene shows it. A clock set back never stretches a wait beyond its length.
/// </summary>
public sealed class TimedRewards : Behaviour
{
    /// <summary>Wall-clock ticks (local time) of the moment the current wait started.</summary>
    public const string WaitStartKey = "TimedRewards.WaitStart";

    /// <summary>UTC ticks of the instant the current wait ends: the reward is claimable from then on.</summary>
    public const string WaitEndKey = "TimedRewards.WaitEnd";

    /// <summary>Length in seconds of the current wait.</summary>
    public const string WaitingPeriodKey = "TimedRewards.WaitingPeriod";

    /// <summary>How many timed rewards were claimed; picks the next prize.</summary>
    public const string ClaimsKey = "TimedRewards.Claims";

    /// <summary>The timed reward of the scene running on this thread, if it carries one.</summary>
    public static TimedRewards? instance => GameRuntime.Current?.FindObjectOfType<TimedRewards>();

    /// <summary>The wait a claim starts, in seconds.</summary>
    public float rewardInterval = 3600f;

    /// <summary>The prizes, given in turn.</summary>
    public List<Reward> rewards = new() { new("coins", 30), new("coins", 50), new("coins", 80) };

    /// <summary>Raised after a claim is stored, with the index of the claimed prize.</summary>
    public event Action<int>? onClaimPrize;

    private bool _loaded;
    private int _claims;

    protected override void Awake() => EnsureLoaded();

    /// <summary>Seconds the current wait lasts, counted from its start. Setting it starts a wait of that
    /// length now (0 or less: the reward is ready at once) and stores it.</summary>
    public float waitingPeriod
    {
        get => Period(PlayerPrefs);
        set => StartWait(PlayerPrefs, Runtime.Clock, value);
    }

    /// <summary>Seconds left until the reward can be claimed; 0 when it can.</summary>
    public float SecondsLeft => Remaining(PlayerPrefs, Runtime.Clock);

    public bool IsReady => SecondsLeft <= 0f;

    /// <summary>The countdown as hh:mm:ss, rounded up so it reads 00:00:00 only once the reward is ready.</summary>
    public string GetFormattedTime() => FormatSeconds(SecondsLeft);

    public static string FormatSeconds(float seconds)
    {
        long s = (long)Math.Ceiling(Math.Max(0, seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60);
    }

    /// <summary>Index of the prize the next claim gives.</summary>
    public int NextRewardIndex { get { EnsureLoaded(); return rewards.Count == 0 ? 0 : _claims % rewards.Count; } }

    public Reward? GetReward(int index) => index >= 0 && index < rewards.Count ? rewards[index] : null;

    /// <summary>Claim the reward if it is ready: stores the claim and the next wait, flushes, then raises
    /// the claim event. Refused (false, nothing changes) while the countdown runs.</summary>
    public bool ClaimPrize()
    {
        if (!IsReady)
        {
            Debug.Info("Timed reward not ready yet: " + GetFormattedTime());
            return false;
        }
        EnsureLoaded();
        int index = NextRewardIndex;
        _claims = _claims == int.MaxValue ? 0 : _claims + 1;
        PlayerPrefs.SetInt(ClaimsKey, _claims);
        waitingPeriod = rewardInterval; // flushes the claim count with it
        onClaimPrize?.Invoke(index);
        return true;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _claims = Math.Max(0, PlayerPrefs.GetInt(ClaimsKey));
    }

    // ------------------------------------------------------------------ the stored wait

    /// <summary>Starts a wait of <paramref name="seconds"/> now and stores where it ends.</summary>
    public static void StartWait(Prefs prefs, IClock clock, float seconds)
    {
        float period = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        var now = clock.UtcNow;
        var end = LifeRules.Later(now, TimeSpan.FromSeconds(period));
        prefs.SetString(WaitStartKey, clock.Now.Ticks.ToString(CultureInfo.InvariantCulture));
        prefs.SetString(WaitEndKey, end.Ticks.ToString(CultureInfo.InvariantCulture));
        prefs.SetFloat(WaitingPeriodKey, period);
        prefs.Save();
    }

    /// <summary>Seconds left of the stored wait; 0 when there is none or it is over. Never more than the
    /// wait's own length, so a clock set back cannot make a wait longer.</summary>
    public static float Remaining(Prefs prefs, IClock clock)
    {
        if (EndInstant(prefs, clock) is not DateTime end) return 0f;
        double left = (end - clock.UtcNow).TotalSeconds;
        return (float)Math.Clamp(left, 0, Period(prefs));
    }

    private static float Period(Prefs prefs)
    {
        float period = prefs.GetFloat(WaitingPeriodKey);
        return float.IsFinite(period) && period > 0 ? period : 0f;
    }

    /// <summary>The instant the stored wait ends. A wait stored before the end was kept (only its local
    /// start) ends its length after that start.</summary>
    private static DateTime? EndInstant(Prefs prefs, IClock clock)
    {
        if (Ticks(prefs, WaitEndKey) is long end) return new DateTime(end, DateTimeKind.Utc);
        if (Ticks(prefs, WaitStartKey) is not long start) return null;
        var startUtc = WallTime.ToUtc(new DateTime(start, DateTimeKind.Local), clock.LocalZone);
        return LifeRules.Later(startUtc, TimeSpan.FromSeconds(Period(prefs)));
    }

    /// <summary>A stored time; one that is not a time is said once and removed (the reward is then ready).</summary>
    private static long? Ticks(Prefs prefs, string key)
    {
        string text = prefs.GetString(key);
        if (text.Length == 0) return null;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return ticks;
        GameRuntime.Current?.Log.Warning($"Timed rewards: the stored time '{text}' is not a time; the reward is ready");
        prefs.DeleteKey(key);
        prefs.Save();
        return null;
    }
}
