namespace PastryMatch;

/// <summary>Adds every claimed daily reward to the running total "MY_REWARD_KEY" while enabled.</summary>
public sealed class IntegrationDailyRewards : Behaviour
{
    // The calendar we subscribed to, so the same one is left even if the scene's lookup changes.
    private DailyRewards? _subscribed;

    protected override void OnEnable()
    {
        _subscribed = DailyRewards.instance;
        if (_subscribed != null) _subscribed.onClaimPrize += OnClaimPrizeDailyRewards;
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.onClaimPrize -= OnClaimPrizeDailyRewards;
        _subscribed = null;
    }

    public void OnClaimPrizeDailyRewards(int day)
    {
        var reward = (_subscribed ?? DailyRewards.instance)?.GetReward(day);
        RewardTotal.Add(this, reward, "daily", day);
    }
}

/// <summary>The running total of claimed amounts; it never touches the player record.</summary>
internal static class RewardTotal
{
    public static void Add(Component owner, Reward? reward, string kind, int index)
    {
        if (reward == null)
        {
            owner.Debug.Warning($"A {kind} reward was claimed with index {index}, which names no reward; nothing added");
            return;
        }
        owner.Debug.Info(reward.unit);
        owner.Debug.Info(reward.amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var prefs = owner.PlayerPrefs;
        // Saturate instead of wrapping: a total that turns negative would be a plainly wrong number.
        long total = (long)prefs.GetInt(PrefKeys.RewardTotal) + reward.amount;
        prefs.SetInt(PrefKeys.RewardTotal, (int)Math.Clamp(total, int.MinValue, int.MaxValue));
        prefs.Save();
    }
}
