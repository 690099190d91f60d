/*
 * Builds the map's level looks and the start popup in code: each Prefab pairs a name with a
 * builder that adds components to the object it is given. The templates form a chain: the unlocked
 * look hands PlayPopupTemplate to its opener, the popup is handed the two toggles, and each toggle
 * the count badge and the check mark. Builders set the layout, the starting look and the
 * references between components. Several read fields declared further down, and static fields are
 * set in textual order, so a builder must not run until the class is initialised.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The object templates of the world map and the level start popup: the unlocked and locked looks of
/// a level, the popup, the two booster toggles, the count badge and the check mark.
/// </summary>
public static class MapTemplates
{
    public static readonly Color MuffinLit = Color.White;
    /// <summary>An unearned muffin reads as a faded outline of one, not just a darker colour.</summary>
    public static readonly Color MuffinUnlit = new(0.62f, 0.55f, 0.52f, 0.55f);

    /// <summary>
    /// In these templates this sets only the width of the number label. The picture stretches to
    /// its parent, so its size comes from the place the look is put in.
    /// </summary>
    public const float NodeSize = 150f;

    // ------------------------------------------------------------------ level looks

    public static readonly Prefab ActiveLevel = new("Level Active", go =>
    {
        go.AddComponent<UIRect>().Stretch();
        var img = go.AddComponent<Image>();
        img.sprite = Art.LevelNode(true);
        img.preserveAspect = true;
        var button = go.AddComponent<Button>();
        SceneKit.ClickSound(button);

        // LevelButton finds this child by the name "LevelText" and writes the number into it.
        // Under another name the level would stay without a number, with no error.
        var label = SceneKit.Label(go, "", 0.5f, 0.5f, NodeSize, 90, 58, Color.White, y: -6, name: "LevelText");
        label.outlineColor = SceneKit.Chocolate;

        var opener = go.AddComponent<PlayPopupOpener>();
        opener.popupPrefab = PlayPopupTemplate;
        opener.enabledColor = MuffinLit;
        opener.disabledColor = MuffinUnlit;
        opener.leftStarImage = Muffin(go, "Left Muffin", -52, 86, 52);
        opener.middleStarImage = Muffin(go, "Middle Muffin", 0, 96, 58);
        opener.rightStarImage = Muffin(go, "Right Muffin", 52, 86, 52);

        // Kept for the click handler, which needs the runtime to look up the scene's MapScroller
        // at the time of the click. In a scene without a scroller no drag is reported and the
        // popup opens.
        var rt = go.Runtime;
        button.onClick.AddListener(() =>
        {
            // A drag of the map that began on a level is not a touch of that level.
            if (MapScroller.DragInProgress(rt)) return;
            opener.OpenPopup();
        });
    });

    /// <summary>
    /// Has no Button, unlike the unlocked look. MapScroller.LevelButtonOf therefore finds nothing
    /// here, and the keys cannot walk onto a locked level.
    /// </summary>
    public static readonly Prefab LockedLevel = new("Level Locked", go =>
    {
        go.AddComponent<UIRect>().Stretch();
        var img = go.AddComponent<Image>();
        img.sprite = Art.LevelNode(false);
        img.preserveAspect = true;
        var padlock = SceneKit.Rect(go, "Padlock", 0.5f, 0.5f, 0, -4, 78, 78);
        var p = padlock.AddComponent<Image>();
        p.sprite = Art.Padlock;
        p.preserveAspect = true;
        p.raycastTarget = false;
    });

    /// <summary>
    /// Muffins start in the unearned tint, for the map and the popup alike. The component that
    /// receives the images is also given both colours, so it can light the earned ones. They take
    /// no pointer hits, so a press on one goes to what lies beneath.
    /// </summary>
    private static Image Muffin(GameObject parent, string name, float x, float y, float size)
    {
        var go = SceneKit.Rect(parent, name, 0.5f, 0.5f, x, y, size, size);
        var img = go.AddComponent<Image>();
        img.sprite = Art.Muffin(true);
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.color = MuffinUnlit;
        return img;
    }

    // ------------------------------------------------------------------ level start popup

    public static readonly Prefab PlayPopupTemplate = new("Play Popup", BuildPlayPopup);

    private static void BuildPlayPopup(GameObject go)
    {
        go.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 620, 860);
        SceneKit.Box(go, SceneKit.Cream, 36, SceneKit.Chocolate, 7);
        go.AddComponent<Animator>().runtimeAnimatorController = PopupAnimations;
        var popup = go.AddComponent<PlayPopup>();
        popup.enabledColor = MuffinLit;
        popup.disabledColor = MuffinUnlit;
        popup.boosterCassataButton = CassataToggle;
        popup.boosterCherryBombButton = CherryBombToggle;

        var ribbon = SceneKit.Rect(go, "Ribbon", 0.5f, 0f, 0, 6, 520, 120);
        SceneKit.Box(ribbon, SceneKit.Strawberry, 40, SceneKit.Chocolate, 5).gradientBottom = Color.Lerp(SceneKit.Strawberry, SceneKit.Chocolate, 0.25f);
        var headline = SceneKit.Rect(go, "Headline", 0.5f, 0f, 0, 4, 480, 110);
        // Title and number are separate boxes that meet near the middle: the title, 240 wide
        // around -62, ends at 58, and the number, 140 wide around 132, starts at 62. Aligned
        // towards each other, they read as one line; resizing either means moving it too.
        var title = SceneKit.Label(headline, "", 0.5f, 0.5f, 240, 100, 60, Color.White, x: -62, alignment: TextAnchor.MiddleRight, name: "TitleText");
        title.outlineColor = SceneKit.Chocolate;
        var number = SceneKit.Label(headline, "", 0.5f, 0.5f, 140, 100, 72, Color.White, x: 132, alignment: TextAnchor.MiddleLeft, name: "LevelText");
        number.outlineColor = SceneKit.Chocolate;

        popup.leftStarImage = Muffin(go, "Left Muffin", -140, -205, 120);
        popup.middleStarImage = Muffin(go, "Middle Muffin", 0, -220, 140);
        popup.rightStarImage = Muffin(go, "Right Muffin", 140, -205, 120);

        SceneKit.Label(go, "Boosters", 0.5f, 0.5f, 520, 56, 40, SceneKit.Chocolate, y: -80);
        // Left empty here: the toggles reach the popup as prefabs, and the tag marks the object
        // meant to hold them.
        var container = SceneKit.Rect(go, "Booster Container", 0.5f, 0.5f, 0, 70, 520, 190);
        container.tag = PlayPopup.BoosterContainerTag;

        var notice = SceneKit.Label(go, "No lives left.", 0.5f, 1f, 560, 60, 30, SceneKit.Strawberry, y: -200, name: "NoLivesText");
        notice.gameObject.SetActive(false);
        popup.noLivesText = notice;

        // Keys and gamepad start on Play, not on Close.
        SceneKit.WithIcon(SceneKit.Button(go, "Play Button", "Play", 0.5f, 1f, 0, -110, 340, 116, popup.StartLevelGame, fontSize: 58), "play").preferredFocus = true;
        SceneKit.Button(go, "Close Button", "\u00D7", 1f, 0f, -18, 18, 80, 80, popup.Close, SceneKit.Caramel, 56);
    }

    /// <summary>Popups grow in with a little overshoot and shrink away.</summary>
    public static readonly AnimatorController PopupAnimations = new AnimatorController()
        .State(new AnimationClip("Open", 0.3f, static (o, t) => o.transform.localScale = Vector3.One * Overshoot(t / 0.3f)), isDefault: true)
        .State(new AnimationClip("Close", 0.22f, static (o, t) => o.transform.localScale = Vector3.One * (1f - EaseIn(t / 0.22f))));

    /// <summary>
    /// Goes from 0 to 1 and passes 1 on the way: at x = 0.5 it gives about 1.09, it peaks near 1.10
    /// at x = 0.58, then settles at exactly 1. The clamp holds the popup at full size if the time
    /// runs past the clip's 0.3 seconds.
    /// </summary>
    private static float Overshoot(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        const float c = 1.70158f;
        float u = x - 1f;
        return 1f + (c + 1f) * u * u * u + c * u * u;
    }

    /// <summary>
    /// Starts slowly and speeds up: halfway through closing it gives 0.25, so the popup is still at
    /// 0.75 of its size. Without the clamp, a time past the clip's end would turn the scale
    /// negative.
    /// </summary>
    private static float EaseIn(float x) { x = Math.Clamp(x, 0f, 1f); return x * x; }

    // ------------------------------------------------------------------ booster toggles

    public static readonly Prefab CassataToggle = Toggle("Cassata Booster", Art.Cassata, cassata: true);
    public static readonly Prefab CherryBombToggle = Toggle("Cherry Bomb Booster", Art.CherryBomb, cassata: false);

    /// <summary>
    /// The icon is read when the toggle field is initialised, while the badge and check mark are
    /// read only when the builder runs.
    /// </summary>
    private static Prefab Toggle(string name, Sprite icon, bool cassata) => new(name, go =>
    {
        go.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 170, 170);
        SceneKit.Box(go, Color.White, 36, SceneKit.Caramel, 6);
        var iconGo = SceneKit.Rect(go, "Icon", 0.5f, 0.5f, 0, 0, 138, 138);
        var img = iconGo.AddComponent<Image>();
        img.sprite = icon;
        img.preserveAspect = true;
        img.raycastTarget = false;
        var booster = go.AddComponent<EnableBooster>();
        booster.isCassata = cassata;
        booster.isCherry = !cassata;
        booster.amountCircle = AmountBadge;
        booster.checkedButton = CheckMark;
        var button = go.AddComponent<Button>();
        SceneKit.ClickSound(button);
        // Chosen by the same argument as the two flags above, so a toggle marked as one booster
        // cannot switch the other.
        button.onClick.AddListener(cassata ? booster.SetCassataBooster : booster.SetCherryBooster);
    });

    public static readonly Prefab AmountBadge = new("Amount Circle", go =>
    {
        go.AddComponent<UIRect>().At(1f, 0f, -14, 14, 62, 62);
        // 31 is half the side of 62, which makes the box a circle; change the two together.
        var img = SceneKit.Box(go, SceneKit.Strawberry, 31, Color.White, 4);
        img.raycastTarget = false;
        var badge = go.AddComponent<SetAmountCircle>();
        badge.amountText = SceneKit.Label(go, "", 0.5f, 0.5f, 60, 56, 36, Color.White, name: "Amount");
    });

    public static readonly Prefab CheckMark = new("Checked", go =>
    {
        // Same corner and offset as the count badge and slightly larger, so both occupy one spot
        // on the toggle.
        go.AddComponent<UIRect>().At(1f, 0f, -14, 14, 66, 66);
        var img = SceneKit.Box(go, SceneKit.Mint, 33, Color.White, 4);
        img.raycastTarget = false;
        var tick = SceneKit.Rect(go, "Tick", 0.5f, 0.5f, 0, 0, 54, 54);
        var t = tick.AddComponent<Image>();
        t.sprite = Art.Icon("check");
        t.preserveAspect = true;
        t.raycastTarget = false;
    });
}
