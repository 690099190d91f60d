namespace PastryMatch;

/// <summary>
/// The timed rewards panel as the game uses it: while its countdown runs, failed levels cost no life
/// ("infinit_life" 1), and once the reward is ready they cost one again ("infinit_life" 0). It also
/// remembers the seconds left ("rewardTime") and resumes the countdown from them when it is created.
/// </summary>
public sealed class TimedRewardsPanelExtended : TimedRewardsPanel
{
    protected override void Awake()
    {
        base.Awake();
        if (timedRewards != null) timedRewards.waitingPeriod = PlayerPrefs.GetFloat(PrefKeys.RewardTime);
    }

    protected override void RefreshInfoText()
    {
        base.RefreshInfoText();
        if (timedRewards == null) return;
        float left = timedRewards.SecondsLeft;
        if (left <= 0f) return;
        PlayerPrefs.SetInt(PrefKeys.InfiniteLife, 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetFloat(PrefKeys.RewardTime, left);
        PlayerPrefs.Save();
    }

    protected override void OnRewardReady()
    {
        base.OnRewardReady();
        PlayerPrefs.SetInt(PrefKeys.InfiniteLife, 0);
        PlayerPrefs.Save();
        Debug.Info("Inifinit Finisedddddddddddddd");
    }
}
