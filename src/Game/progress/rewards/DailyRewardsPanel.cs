namespace PastryMatch;

/// <summary>One day of the calendar as the panel draws it.</summary>
public sealed class DailyRewardDay
{
    public Image background = null!;
    public Text title = null!;
    public Text amount = null!;
    public Image? icon;
    /// <summary>Shown once the day is claimed.</summary>
    public GameObject tick = null!;
}

/// <summary>
/// The daily reward calendar's panel: seven days, the claimed ones ticked, today's lit up while it can
/// be claimed, and a claim button. It refreshes when the calendar changes or its countdown to
/// midnight moves on a second, and keeps the map button's badge current while its window is closed.
/// </summary>
public class DailyRewardsPanel : Behaviour
{
    public DailyRewards? dailyRewards;
    /// <summary>The popup the map button opens; its parts are written while it is open.</summary>
    public Prefab? popupPrefab;
    public GameObject? canvas;
    /// <summary>The open popup, if any.</summary>
    public RewardPopup? window;
    public List<DailyRewardDay> days = new();
    public Text? infoText;
    public Button? claimButton;
    /// <summary>The "a treat is waiting" mark on the map button.</summary>
    public GameObject? badge;

    public static readonly Color ClaimedColor = Color.Hex(0xCDEFD9);
    public static readonly Color TodayColor = Color.Hex(0xFFD38A);
    public static readonly Color LaterColor = Color.Hex(0xFFF6E8);

    private (int Claimed, bool CanClaim, long SecondsToMidnight)? _shown;

    public bool IsOpen => window != null && window.IsShowing;

    protected override void Awake() => dailyRewards ??= DailyRewards.instance;

    protected override void Start() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    public void Open()
    {
        if (IsOpen) return;
        window = RewardPopup.Show(this, popupPrefab, canvas);
        if (window == null) return;
        days = window.days;
        infoText = window.infoText;
        claimButton = window.claimButton;
        claimButton?.onClick.AddListener(Claim);
        Refresh(force: true);
    }

    public void Close() => window?.Close();

    public void Claim()
    {
        if (dailyRewards == null) return;
        if (dailyRewards.ClaimPrize()) Refresh(force: true);
    }

    private void Refresh(bool force)
    {
        if (dailyRewards == null) return;
        if (window != null && !window.gameObject.Exists())
        {
            window = null;
            days = new();
            infoText = null;
            claimButton = null;
        }
        bool canClaim = dailyRewards.CanClaim;
        var state = (dailyRewards.ClaimedDays, canClaim, canClaim ? 0L : (long)Math.Ceiling(dailyRewards.TimeUntilNextDay.TotalSeconds));
        if (!force && _shown == state) return;
        _shown = state;
        RefreshDays();
    }

    /// <summary>Paints the calendar, the info text, the claim button and the map badge.</summary>
    protected virtual void RefreshDays()
    {
        if (dailyRewards == null) return;
        int claimed = dailyRewards.ClaimedDays;
        bool canClaim = dailyRewards.CanClaim;
        int next = dailyRewards.NextRewardIndex;
        for (int i = 0; i < days.Count; i++)
        {
            var d = days[i];
            bool isClaimed = i < claimed;
            bool isToday = canClaim && i == next;
            d.background.color = isClaimed ? ClaimedColor : isToday ? TodayColor : LaterColor;
            d.background.outlineColor = isToday ? SceneKit.Strawberry : SceneKit.Chocolate.WithAlpha(0.6f);
            d.background.outlineWidth = isToday ? 7 : 4;
            d.tick.SetActive(isClaimed);
            if (d.icon != null) d.icon.color = isClaimed ? Color.White.WithAlpha(0.45f) : Color.White;
            var reward = dailyRewards.GetReward(i);
            d.amount.text = reward == null ? "" : reward.amount + " " + reward.unit;
            d.title.text = isToday ? "Today" : "Day " + (i + 1);
        }
        if (infoText != null)
        {
            infoText.text = canClaim
                ? $"Day {next + 1} treat is ready!"
                : "Next treat in " + TimedRewards.FormatSeconds((float)dailyRewards.TimeUntilNextDay.TotalSeconds);
        }
        if (claimButton != null)
        {
            claimButton.interactable = canClaim;
            var label = claimButton.gameObject.Children.Count > 0 ? claimButton.gameObject.Children[0].GetComponent<Text>() : null;
            if (label != null) label.text = canClaim ? "Claim" : "Claimed";
        }
        badge?.SetActive(canClaim);
    }
}
