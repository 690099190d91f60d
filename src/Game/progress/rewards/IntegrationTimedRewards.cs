/*
 * Carries a timed claim into the stored coin total: TimedRewards passes the index of the claimed
 * prize, and the listener turns it back into a Reward for RewardTotal to add.
 */
namespace PastryMatch;

/// <summary>Adds every claimed timed reward to the running total "MY_REWARD_KEY" while enabled.</summary>
public sealed class IntegrationTimedRewards : Behaviour
{
    /// <summary>
    /// Kept so that OnDisable unsubscribes from the object OnEnable subscribed to.
    /// </summary>
    private TimedRewards? _subscribed;

    protected override void OnEnable()
    {
        _subscribed = TimedRewards.instance;
        if (_subscribed != null) _subscribed.onClaimPrize += OnClaimPrizeTimedRewards;
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.onClaimPrize -= OnClaimPrizeTimedRewards;
        _subscribed = null;
    }

    public void OnClaimPrizeTimedRewards(int index)
    {
        var reward = (_subscribed ?? TimedRewards.instance)?.GetReward(index);
        RewardTotal.Add(this, reward, "timed", index);
    }
}
