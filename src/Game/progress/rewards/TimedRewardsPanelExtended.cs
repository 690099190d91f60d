namespace PastryMatch;

/// <summary>
/// The timed rewards panel as the game uses it: while its countdown runs, failed levels cost no life
/// ("infinit_life" 1), and once the reward is ready they cost one again ("infinit_life" 0). It also
/// keeps the seconds left ("rewardTime") as last shown.
/// </summary>
public sealed class TimedRewardsPanelExtended : TimedRewardsPanel
{
    protected override void Awake()
    {
        base.Awake();
        // The countdown is kept as the instant it ends and runs on in real time. Restarting it from the
        // seconds last shown, as each map used to, stretched the wait (and its unlimited lives) over
        // every minute spent away from the map. Only a game that kept no end yet starts from them, once.
        if (timedRewards != null && !PlayerPrefs.HasKey(TimedRewards.WaitEndKey) && !PlayerPrefs.HasKey(TimedRewards.WaitStartKey))
        {
            float resume = PlayerPrefs.GetFloat(PrefKeys.RewardTime);
            if (resume > 0f) timedRewards.waitingPeriod = resume;
        }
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
