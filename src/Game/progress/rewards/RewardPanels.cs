/*
 * Assembles the reward objects of a map scene and the templates of their popups. Build creates the
 * two reward components, then the listeners that look them up, then the map buttons and the
 * panels, and wires these together. The templates run later, when a panel's Open has
 * RewardPopup.Show instantiate one: the builder lays out the window and stores the parts to be
 * repainted in its RewardPopup, from which the panel copies them. Texts and states set here are
 * therefore starting values that the panels overwrite.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Puts the rewards on a map canvas: the daily calendar and the timed reward with their panels, the
/// two listeners that add claims to the running total, and the two map buttons that open the panels'
/// popups. The popups open on top of everything on the canvas.
/// </summary>
public sealed class RewardPanels
{
    /// <summary>
    /// These stay null until Build assigns them, so an instance made with the plain constructor is
    /// not usable.
    /// </summary>
    public DailyRewards daily = null!;
    public TimedRewards timed = null!;
    public DailyRewardsPanel dailyPanel = null!;
    public TimedRewardsPanelExtended timedPanel = null!;
    public Button dailyButton = null!;
    public Button timedButton = null!;

    /// <summary>Default places of the two map buttons, from the canvas's top-left and top-right corners.</summary>
    public static readonly Vector2 DefaultDailyButton = new(100, 250);
    public static readonly Vector2 DefaultTimedButton = new(-100, 250);

    /// <param name="canvas">the map's canvas</param>
    /// <param name="dailyButtonAt">centre of the daily button from the canvas's top-left corner</param>
    /// <param name="timedButtonAt">centre of the timed button from the canvas's top-right corner (x negative)</param>
    public static RewardPanels Build(GameObject canvas, Vector2? dailyButtonAt = null, Vector2? timedButtonAt = null)
    {
        var rt = canvas.Runtime;
        var r = new RewardPanels();

        // The reward components must be in the scene by the time the listeners are enabled: each
        // listener looks up its source once in OnEnable, and if it finds none it subscribes to
        // nothing, so claims would add no coins.
        var package = new GameObject(rt, "Rewards");
        r.daily = package.AddComponent<DailyRewards>();
        r.timed = package.AddComponent<TimedRewards>();
        var listeners = new GameObject(rt, "Reward Listeners");
        listeners.AddComponent<IntegrationDailyRewards>();
        listeners.AddComponent<IntegrationTimedRewards>();

        var d = dailyButtonAt ?? DefaultDailyButton;
        var t = timedButtonAt ?? DefaultTimedButton;
        r.dailyButton = MapButton(canvas, "Daily Rewards Button", "Daily", 0f, d, Art.Gift, SceneKit.Caramel);
        r.timedButton = MapButton(canvas, "Timed Rewards Button", "Ready!", 1f, t, Art.Flame, SceneKit.Mint);

        // The panels run on the map all the time (the timed one keeps "infinit_life" current); their
        // popups come and go with the buttons.
        r.dailyPanel = new GameObject(rt, "Daily Rewards Panel").AddComponent<DailyRewardsPanel>();
        // Assigned directly, so the panel shows the calendar built here; its own Awake does a
        // scene lookup just when this field is still null.
        r.dailyPanel.dailyRewards = r.daily;
        r.dailyPanel.popupPrefab = DailyPopupTemplate;
        r.dailyPanel.canvas = canvas;
        r.dailyPanel.badge = Badge(r.dailyButton.gameObject);
        r.timedPanel = new GameObject(rt, "Timed Rewards Panel").AddComponent<TimedRewardsPanelExtended>();
        r.timedPanel.timedRewards = r.timed;
        r.timedPanel.popupPrefab = TimedPopupTemplate;
        r.timedPanel.canvas = canvas;
        // The panel writes the countdown or "Ready!" into this label even while its popup is
        // closed, replacing the text the button was built with.
        r.timedPanel.buttonText = SceneKit.ButtonLabel(r.timedButton);

        var dp = r.dailyPanel;
        var tp = r.timedPanel;
        // Open returns early while a popup is showing, so repeated clicks do not stack windows.
        r.dailyButton.onClick.AddListener(dp.Open);
        r.timedButton.onClick.AddListener(tp.Open);
        return r;
    }

    /// <summary>
    /// Builds a map button anchored to the canvas's top edge, with anchorX 0 for the left corner
    /// and 1 for the right. With anchorX 1 and x -100 the centre lies 100 units in from the right
    /// edge. The click handler is empty because Build adds the real one once the panel exists.
    /// </summary>
    private static Button MapButton(GameObject canvas, string name, string label, float anchorX, Vector2 at, Sprite icon, Color color)
    {
        var b = SceneKit.Button(canvas, name, label, anchorX, 0f, at.X, at.Y, 150, 160, static () => { }, color, 28);
        // The label sits along the bottom, under the picture.
        SceneKit.ButtonLabel(b).gameObject.GetComponent<UIRect>()!.At(0.5f, 1f, 0, -26, 144, 40);
        var pic = SceneKit.Rect(b.gameObject, "Icon", 0.5f, 0.5f, 0, -14, 96, 96);
        var img = pic.AddComponent<Image>();
        img.sprite = icon;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return b;
    }

    private static GameObject Badge(GameObject button)
    {
        // Hangs on the button's top-right corner; DailyRewardsPanel switches it on and off with
        // CanClaim.
        var badge = SceneKit.Rect(button, "Badge", 1f, 0f, -6, 6, 44, 44);
        SceneKit.Box(badge, SceneKit.Strawberry, 22, Color.White, 4).raycastTarget = false;
        SceneKit.Label(badge, "!", 0.5f, 0.5f, 40, 40, 30, Color.White);
        return badge;
    }

    /// <summary>The daily calendar's popup.</summary>
    public static readonly Prefab DailyPopupTemplate = new("Daily Rewards Popup", BuildDailyPopup);

    /// <summary>The timed reward's popup.</summary>
    public static readonly Prefab TimedPopupTemplate = new("Timed Rewards Popup", BuildTimedPopup);

    /// <summary>A framed popup with a ribbon title and a close button, animated like the map's popups.</summary>
    private static RewardPopup Frame(GameObject go, string title, float width, float height)
    {
        go.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, width, height);
        SceneKit.Box(go, SceneKit.Cream, 36, SceneKit.Chocolate, 7);
        go.AddComponent<Animator>().runtimeAnimatorController = MapTemplates.PopupAnimations;
        // Needed before the close button, which binds to its Close method. RewardPopup.Show also
        // finds the window through this component.
        var popup = go.AddComponent<RewardPopup>();
        var ribbon = SceneKit.Rect(go, "Ribbon", 0.5f, 0f, 0, 6, width * 0.74f, 104);
        SceneKit.Box(ribbon, SceneKit.Strawberry, 36, SceneKit.Chocolate, 5).gradientBottom = Color.Lerp(SceneKit.Strawberry, SceneKit.Chocolate, 0.25f);
        var head = SceneKit.Label(ribbon, title, 0.5f, 0.5f, width * 0.7f, 96, 52, Color.White, name: "Title");
        head.outlineColor = SceneKit.Chocolate;
        SceneKit.Button(go, "Close Button", "\u00D7", 1f, 0f, -18, 18, 80, 80, popup.Close, SceneKit.Caramel, 56);
        return popup;
    }

    /// <summary>
    /// Fills in the parts DailyRewardsPanel repaints: days, infoText and claimButton. The info text
    /// starts empty because Open refreshes the panel right after showing the window.
    /// </summary>
    private static void BuildDailyPopup(GameObject go)
    {
        var popup = Frame(go, "Daily Treats", 660, 880);
        SceneKit.Label(go, "A sweet gift for every day you bake with us", 0.5f, 0f, 560, 70, 28, SceneKit.Chocolate, y: 110);
        const float w = 140, h = 196, gap = 12;
        for (int i = 0; i < DailyRewards.CalendarDays; i++)
        {
            // Four days sit in the first row, two and a double-width seventh in the second. With a
            // step of 152 the first row's centres are -228, -76, 76 and 228. The seventh is 292
            // wide at x 152, so it spans 6 to 298, exactly under columns three and four.
            float x, y, width = w;
            if (i < 4) { x = (i - 1.5f) * (w + gap); y = 290; }
            else if (i < 6) { x = -(w + gap) * 1.5f + (i - 4) * (w + gap); y = 500; }
            else { width = 2 * w + gap; x = w + gap; y = 500; }
            // List order is calendar order: the panel uses the position in this list as the day
            // index for prizes and ticks.
            popup.days.Add(Day(go, i, x, y, width, h));
        }
        popup.infoText = SceneKit.Label(go, "", 0.5f, 0f, 600, 60, 34, SceneKit.Chocolate, y: 660, name: "Info Text");
        // The panel adds the click handler on opening and finds the label as the button's first
        // child, so a child placed before it would stop the label from updating.
        popup.claimButton = SceneKit.Button(go, "Claim Button", "Claim", 0.5f, 0f, 0, 770, 320, 104, static () => { }, SceneKit.Strawberry, 44);
        popup.claimButton.preferredFocus = true;
    }

    private static DailyRewardDay Day(GameObject frame, int index, float x, float y, float width, float height)
    {
        var go = SceneKit.Rect(frame, "Day " + (index + 1), 0.5f, 0f, x, y, width, height);
        var bg = SceneKit.Box(go, DailyRewardsPanel.LaterColor, 22, SceneKit.Chocolate, 4);
        bg.raycastTarget = false;
        var title = SceneKit.Label(go, "Day " + (index + 1), 0.5f, 0f, width - 8, 40, 28, SceneKit.Chocolate, y: 26, name: "Day Title");
        bool big = index == DailyRewards.CalendarDays - 1;
        var iconGo = SceneKit.Rect(go, "Icon", 0.5f, 0.5f, 0, 0, big ? 112 : 84, big ? 112 : 84);
        var icon = iconGo.AddComponent<Image>();
        // The last day shows the gift; the others cycle through the piece pictures, the remainder
        // keeping the index in range if there are fewer tags than days.
        icon.sprite = big ? Art.Gift : Art.Piece(Art.PieceTags[index % Art.PieceTags.Length]);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var amount = SceneKit.Label(go, "", 0.5f, 1f, width - 8, 40, 26, SceneKit.Chocolate, y: -26, name: "Amount");
        var tick = SceneKit.Rect(go, "Tick", 0.5f, 0.5f, big ? 48 : 34, 26, 56, 56);
        SceneKit.Box(tick, Color.Hex(0x3FAF6A), 28, Color.White, 4).raycastTarget = false;
        var check = SceneKit.Fill(tick, "Check", 6);
        var checkImg = check.AddComponent<Image>();
        checkImg.sprite = Art.Icon("check");
        checkImg.raycastTarget = false;
        // Hidden until RefreshDays shows it for a claimed day.
        tick.SetActive(false);
        return new DailyRewardDay { background = bg, title = title, amount = amount, icon = icon, tick = tick };
    }

    private static void BuildTimedPopup(GameObject go)
    {
        var popup = Frame(go, "Oven Timer", 620, 800);
        var iconGo = SceneKit.Rect(go, "Icon", 0.5f, 0f, 0, 230, 190, 190);
        var icon = iconGo.AddComponent<Image>();
        icon.sprite = Art.Piece("Plain Yellow");
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        popup.infoText = SceneKit.Label(go, "", 0.5f, 0f, 560, 56, 36, SceneKit.Chocolate, y: 370, name: "Info Text");
        var timer = SceneKit.Label(go, "", 0.5f, 0f, 520, 90, 76, SceneKit.Strawberry, y: 445, name: "Timer Text");
        timer.outlineColor = Color.White;
        popup.timerText = timer;

        var bar = SceneKit.Rect(go, "Progress", 0.5f, 0f, 0, 520, 480, 30);
        SceneKit.Box(bar, SceneKit.Chocolate.WithAlpha(0.18f), 15).raycastTarget = false;
        var fill = SceneKit.Fill(bar, "Fill", 4);
        var fillImg = SceneKit.Box(fill, SceneKit.Mint, 11);
        // The panel shows progress through fillAmount, from 0 to 1: with 900 seconds left of a
        // 3600-second wait it sets 0.75.
        fillImg.filled = true;
        fillImg.fillMethod = FillMethod.Horizontal;
        fillImg.raycastTarget = false;
        popup.progressFill = fillImg;

        SceneKit.Label(go, "While the oven is on, a lost level costs no life!", 0.5f, 0f, 540, 70, 27, SceneKit.Chocolate.WithAlpha(0.85f), y: 590);
        // As in the daily popup, the label must stay the first child, since SetButtonLabel looks
        // for it there.
        popup.claimButton = SceneKit.Button(go, "Claim Button", "Claim", 0.5f, 0f, 0, 700, 320, 104, static () => { }, SceneKit.Strawberry, 44);
        popup.claimButton.preferredFocus = true;
    }
}
