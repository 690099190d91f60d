namespace PastryMatch;

/// <summary>
/// A reward panel's popup window: the map's popup (dimmed background, grow-in, shrink-away) with the
/// parts the reward panels write into. A new one is made each time a panel opens.
/// </summary>
public sealed class RewardPopup : Popup
{
    public Text? infoText;
    public Text? timerText;
    public Image? progressFill;
    public Button? claimButton;
    public readonly List<DailyRewardDay> days = new();

    public bool IsShowing => gameObject.Exists() && !IsClosing;

    /// <summary>Makes the popup from its template over the canvas and opens it.</summary>
    internal static RewardPopup? Show(Behaviour owner, Prefab? template, GameObject? canvas)
    {
        if (template == null) return null;
        var go = owner.Instantiate(template);
        go.SetActive(true);
        canvas ??= owner.Runtime.Find("Canvas");
        if (canvas != null) go.SetParent(canvas, worldPositionStays: false);
        go.transform.localScale = System.Numerics.Vector3.Zero; // the opening animation grows it
        var popup = go.GetComponent<RewardPopup>();
        popup?.Open();
        return popup;
    }
}
