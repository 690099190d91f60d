namespace PastryMatch;

/// <summary>
/// The timed reward's panel: a live countdown, a bar of the wait gone by, and the claim button, which
/// works only once the reward is ready. It refreshes its info text whenever the shown second changes
/// and reports once, each time the reward becomes ready, that it can be claimed. The component keeps
/// running while its popup is closed, so the map button's countdown and everything hooked on the
/// refresh stay current.
/// </summary>
public class TimedRewardsPanel : Behaviour
{
    public TimedRewards? timedRewards;
    /// <summary>The popup the map button opens; its parts are written while it is open.</summary>
    public Prefab? popupPrefab;
    public GameObject? canvas;
    /// <summary>The open popup, if any.</summary>
    public RewardPopup? window;
    public Text? infoText;
    public Text? timerText;
    public Image? progressFill;
    public Button? claimButton;
    /// <summary>The countdown on the map button that opens the panel.</summary>
    public Text? buttonText;

    public const string ReadyText = "Reward Ready!";

    private string? _shown;
    private bool? _wasReady;

    public bool IsOpen => window != null && window.IsShowing;

    protected override void Awake() => timedRewards ??= TimedRewards.instance;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void Open()
    {
        if (IsOpen) return;
        window = RewardPopup.Show(this, popupPrefab, canvas);
        if (window == null) return;
        infoText = window.infoText;
        timerText = window.timerText;
        progressFill = window.progressFill;
        claimButton = window.claimButton;
        claimButton?.onClick.AddListener(Claim);
        // Only painted: opening the popup is no news about the reward.
        if (timedRewards == null) return;
        if (timedRewards.IsReady) PaintReady(); else PaintCountdown();
    }

    public void Close() => window?.Close();

    /// <summary>The claim button.</summary>
    public void Claim()
    {
        if (timedRewards == null) return;
        if (timedRewards.ClaimPrize()) Refresh();
    }

    private void Refresh()
    {
        if (timedRewards == null) return;
        if (window != null && !window.gameObject.Exists())
        {
            window = null;
            infoText = timerText = null;
            progressFill = null;
            claimButton = null;
        }
        if (timedRewards.IsReady)
        {
            if (_wasReady != true)
            {
                _wasReady = true;
                _shown = null;
                OnRewardReady();
            }
            return;
        }
        string time = timedRewards.GetFormattedTime();
        if (_wasReady != false || time != _shown)
        {
            _wasReady = false;
            _shown = time;
            RefreshInfoText();
        }
        if (progressFill != null) progressFill.fillAmount = Progress();
    }

    private float Progress()
    {
        if (timedRewards == null) return 1f;
        float period = timedRewards.waitingPeriod;
        return period <= 0 ? 1f : Math.Clamp(1f - timedRewards.SecondsLeft / period, 0f, 1f);
    }

    /// <summary>Shows the time left while the countdown runs (each time the shown second changes).</summary>
    protected virtual void RefreshInfoText() => PaintCountdown();

    /// <summary>The reward can be claimed: the claim button is readied and the info text says so.
    /// Reported once each time the reward becomes ready (and at the panel's first refresh if it is).</summary>
    protected virtual void OnRewardReady() => PaintReady();

    private void PaintCountdown()
    {
        if (timedRewards == null) return;
        string time = timedRewards.GetFormattedTime();
        if (timerText != null) timerText.text = time;
        if (infoText != null) infoText.text = "Your next treat is baking";
        if (buttonText != null) buttonText.text = time;
        if (claimButton != null)
        {
            claimButton.interactable = false;
            SetButtonLabel("Baking...");
        }
    }

    private void PaintReady()
    {
        if (claimButton != null)
        {
            claimButton.interactable = true;
            SetButtonLabel("Claim");
        }
        if (infoText != null) infoText.text = ReadyText;
        if (timerText != null) timerText.text = "\u2605 \u2605 \u2605";
        if (buttonText != null) buttonText.text = "Ready!";
        if (progressFill != null) progressFill.fillAmount = 1f;
    }

    private void SetButtonLabel(string label)
    {
        if (claimButton == null) return;
        var t = claimButton.gameObject.Children.Count > 0 ? claimButton.gameObject.Children[0].GetComponent<Text>() : null;
        if (t != null) t.text = label;
    }
}
