using System.Globalization;

namespace PastryMatch;

/// <summary>
/// The timed reward: claimable once its wait has run out; a claim starts the next wait of
/// <see cref="rewardInterval"/> seconds. The countdown is the waiting period minus the wall-clock time
/// since that wait started; setting <see cref="waitingPeriod"/> starts a wait of that length now
/// (the extended panel resumes the countdown it showed last that way). The state lives in the
/// package's own preference entries, on the injected wall clock.
/// </summary>
public sealed class TimedRewards : Behaviour
{
    /// <summary>Wall-clock ticks of the moment the current wait started.</summary>
    public const string WaitStartKey = "TimedRewards.WaitStart";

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
    private float _waitingPeriod;
    private DateTime _waitStart;
    private int _claims;

    protected override void Awake() => EnsureLoaded();

    /// <summary>Seconds the current wait lasts, counted from its start. Setting it starts a wait of that
    /// length now (0 or less: the reward is ready at once) and stores it.</summary>
    public float waitingPeriod
    {
        get { EnsureLoaded(); return _waitingPeriod; }
        set
        {
            EnsureLoaded();
            _waitingPeriod = float.IsFinite(value) && value > 0 ? value : 0f;
            _waitStart = Runtime.Clock.Now;
            PlayerPrefs.SetString(WaitStartKey, _waitStart.Ticks.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.SetFloat(WaitingPeriodKey, _waitingPeriod);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Seconds left until the reward can be claimed; 0 when it can. A clock set back before the
    /// start of the wait counts as no time passed, so the countdown never grows past the waiting period.</summary>
    public float SecondsLeft
    {
        get
        {
            EnsureLoaded();
            double passed = (Runtime.Clock.Now - _waitStart).TotalSeconds;
            if (passed < 0) passed = 0;
            double left = _waitingPeriod - passed;
            return left > 0 ? (float)left : 0f;
        }
    }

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
        string start = PlayerPrefs.GetString(WaitStartKey);
        if (start.Length == 0) return; // never claimed: ready
        if (!long.TryParse(start, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks) || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            Debug.Warning($"Timed rewards: the stored wait start '{start}' is not a time; the reward is ready");
            return;
        }
        float period = PlayerPrefs.GetFloat(WaitingPeriodKey);
        _waitStart = new DateTime(ticks, DateTimeKind.Local);
        _waitingPeriod = float.IsFinite(period) && period > 0 ? period : 0f;
    }
}
