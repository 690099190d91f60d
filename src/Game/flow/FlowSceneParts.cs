/*
 * Builds a level's flow objects in code and wires them to the components that run them. Build is
 * the way in: it creates the managers first, then the header, the dimming layer and the panels,
 * handing each new piece to the manager or controller that drives it. Motion lives in animator
 * controllers whose transitions wait for named bools; FadePanelController and the muffin
 * components set them, so a name must be spelled alike on both sides. The finished set is kept in
 * a FlowParts on a LevelFlow component, where PressStart finds it again.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>Which start panel a level scene opens with.</summary>
public enum StartPanelVariant
{
    /// <summary>Time stands still behind the panel until Start is tapped (the level scene's choice).</summary>
    TimeFreeze,
    /// <summary>The panel and the level information animate away and play begins a second later.</summary>
    PanelAnimation,
}

/// <summary>The level flow's objects of a level scene, for the scene builder and for tests.</summary>
public sealed class FlowParts
{
    public required GameObject Canvas { get; init; }
    public required GoalManager Goals { get; init; }
    public required EndGameManager EndGame { get; init; }
    public required ScoreManager Score { get; init; }
    public required FadePanelController Fade { get; init; }
    public required TimeScaleController TimeScale { get; init; }
    /// <summary>
    /// Set only for the TimeFreeze variant; null means that FadePanelController.OK starts the
    /// level. StartPanelObject is there in both variants, so code that needs the visible panel
    /// should use that one.
    /// </summary>
    public InGame_StartGame_Panel? StartPanel { get; init; }
    public required GameObject StartPanelObject { get; init; }
    public required Button StartButton { get; init; }
    public required GameObject WinPanel { get; init; }
    public required GameObject LosePanel { get; init; }
    public required Button WinButton { get; init; }
    public required Button LoseMapButton { get; init; }
    public required Button RetryButton { get; init; }
    /// <summary>The header's "Level N" label, for the board to fill in.</summary>
    public required Text LevelText { get; init; }
    /// <summary>Arranges the header for a tall or a wide window.</summary>
    public required LevelHudLayout Hud { get; init; }
    /// <summary>What the board must never be under: the header, the score bar and its muffins.</summary>
    public required IReadOnlyList<UIRect> HudRects { get; init; }
    public required LevelExit Exit { get; init; }
    public required Button StartCloseButton { get; init; }
}

/// <summary>Where the level's flow objects can be found again once the scene is built (tools and tests).</summary>
public sealed class LevelFlow : Behaviour
{
    /// <summary>
    /// Null until Build fills it in, right after adding this component as its last step. Code that
    /// looks the component up has to allow for null, as PressStart does.
    /// </summary>
    public FlowParts? parts;
}

/// <summary>
/// Builds the level's header (moves or time, goals, score, bar and muffins), the start panel, the
/// win and try-again panels and the components that run them.
/// </summary>
public static class FlowSceneParts
{
    private static readonly Color Ink = SceneKit.Chocolate;
    private static readonly Color Frame = Color.Hex(0xFFE9D2);

    /// <summary>
    /// Taps the start panel's button for tools and tests that drive a level without a player
    /// (called before the panel freezes time, the level simply never stops).
    /// </summary>
    public static void PressStart(GameRuntime rt)
    {
        // Calls the start handler directly, and whether StartPanel is set decides which one:
        // FadePanelController.OK would return early under TimeFreeze, because gameInfoAnim is
        // given to it only in the other variant. In a scene without a LevelFlow nothing happens.
        var parts = rt.FindObjectOfType<LevelFlow>()?.parts;
        if (parts?.StartPanel is { } panel) panel.StartGame();
        else parts?.Fade.OK();
    }

    public static FlowParts Build(GameRuntime rt, StartPanelVariant variant = StartPanelVariant.TimeFreeze)
    {
        // The order below matters: BuildHeader and the panel builders write into the managers, so
        // those must exist first, and the buttons bind to methods of components that must already
        // have been added. The order in which children are added to this canvas is also the order
        // of its layers.
        var canvas = SceneKit.Canvas(rt, "Flow Canvas", sortingOrder: 10);

        var managers = new GameObject(rt, "Level Flow");
        var goals = managers.AddComponent<GoalManager>();
        var endGame = managers.AddComponent<EndGameManager>();
        var score = managers.AddComponent<ScoreManager>();
        var timeScale = new GameObject(rt, "Time Scale Controller").AddComponent<TimeScaleController>();
        var fade = new GameObject(rt, "Fade Panel Controller").AddComponent<FadePanelController>();
        goals.goalPrefab = GoalPrefab();

        var (levelText, hud, hudRects) = BuildHeader(canvas, goals, endGame, score);

        // Added after the header and before the start, win and try-again panels, so it dims the
        // header and the score bar but not the panels.
        var fadePanel = SceneKit.Fill(canvas, "Fade Panel");
        SceneKit.Box(fadePanel, Color.Hex(0x2A160C, 0.6f), 0);
        // The box colour already holds the 0.6 dimming, so the clips only move the rectangle's
        // opacity between 0 and 1. The layer begins dark behind the start panel, clears in 0.45
        // seconds on "Out" or "StartGame_Bool", and darkens again on "GameOver", which both
        // WinGame and GameOver set. That last transition names no source state, so it also works
        // when the level ends before the layer has finished clearing.
        fade.panelAnim = FlowClips.AddAnimator(fadePanel, new AnimatorController()
            .State(FlowClips.Hold("Shown", go => FlowClips.SetAlpha(go, 1f)), isDefault: true)
            .State(FlowClips.Fade("Clearing", 0.45f, 1f, 0f))
            .State(FlowClips.Fade("Dark", 0.5f, 0f, 1f))
            .When(null, a => a.GetBool("GameOver"), "Dark")
            .When("Shown", a => a.GetBool("Out") || a.GetBool("StartGame_Bool"), "Clearing"));

        var (startObject, startButton, info) = BuildStartPanel(canvas, goals);
        // FadePanelController.Start sets "Start" on this animator, and that is what makes the
        // panel drop in. The assignment is needed in both variants.
        fade.startAnim = startObject.GetComponent<Animator>();
        InGame_StartGame_Panel? startPanel = null;
        if (variant == StartPanelVariant.TimeFreeze)
        {
            // This component takes the place of FadePanelController.OK as the button's handler, so
            // it needs the dimming layer's animator itself in order to clear it.
            startPanel = startObject.AddComponent<InGame_StartGame_Panel>();
            startPanel.animFadePanel = fade.panelAnim;
            startButton.onClick.AddListener(startPanel.StartGame);
        }
        else
        {
            // OK does nothing unless both panelAnim and gameInfoAnim are set, so this assignment
            // is what makes the button work here. OK then sends away the dimming layer and the
            // information card and hands over the board one second later, by when both fades (0.45
            // and 0.4 seconds) are over.
            fade.gameInfoAnim = info;
            startButton.onClick.AddListener(fade.OK);
            // The panel itself leaves with the information card.
            startButton.onClick.AddListener(() => fade.startAnim?.SetBool("Out", true));
        }

        // Added before the question and the close button are built, because their buttons bind to
        // its Back, Stay and Leave methods. The close button is a child of the start panel, so it
        // moves and fades along with it.
        var exit = managers.AddComponent<LevelExit>();
        exit.question = BuildLeaveQuestion(rt, exit);
        var close = SceneKit.Button(startObject, "Start Close Button", "\u00D7", 1f, 0f, -18, 18, 80, 80, exit.Back, SceneKit.Caramel, 56);
        SceneKit.Label(startObject, "Esc or \u00D7: back to the map", 0.5f, 1f, 560, 40, 28, Ink, y: -190, name: "Escape Hint");

        var (winPanel, winButton) = BuildWinPanel(canvas, goals, score);
        var finish = managers.AddComponent<WinCelebration>();
        var banner = SceneKit.Label(canvas, "Sweet finish!", 0.5f, 0.5f, 640, 120, 72, Color.White, name: "Sweet Finish Banner");
        banner.outlineColor = SceneKit.Strawberry;
        banner.gameObject.SetActive(false);
        finish.banner = banner.gameObject;
        var (losePanel, mapButton, retryButton) = BuildLosePanel(canvas, goals, endGame);
        // EndGameManager holds the panel objects, while FadePanelController holds their animators.
        // Both are needed for a panel to be seen: it is built inactive, and once active it stays
        // in its invisible first state until "Start" is set.
        endGame.youWinPanel = winPanel;
        endGame.tryAgainPanel = losePanel;
        fade.winAnim = winPanel.GetComponent<Animator>();
        fade.loseAnim = losePanel.GetComponent<Animator>();


        // Where the keys start on each panel: its way on.
        startButton.preferredFocus = winButton.preferredFocus = retryButton.preferredFocus = true;

        var parts = new FlowParts
        {
            Canvas = canvas, Goals = goals, EndGame = endGame, Score = score, Fade = fade, TimeScale = timeScale,
            StartPanel = startPanel, StartPanelObject = startObject, StartButton = startButton,
            WinPanel = winPanel, LosePanel = losePanel, WinButton = winButton, LoseMapButton = mapButton,
            RetryButton = retryButton, LevelText = levelText, Hud = hud, HudRects = hudRects,
            Exit = exit, StartCloseButton = close,
        };
        // Stored on the managers' object so that the parts can be looked up from the runtime
        // alone, without keeping Build's return value.
        managers.AddComponent<LevelFlow>().parts = parts;
        return parts;
    }

    // ------------------------------------------------------------------ goal badges

    /// <summary>The goal badge: the picture over its shadow and the count below.</summary>
    public static Prefab GoalPrefab() => new("Goal Panel", go =>
    {
        go.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 96, 118);
        var panel = go.AddComponent<GoalPanel>();
        // Anchored to the badge's own corners, so a badge shown at twice the size grows as a whole.
        panel.thisImage_Shadow = Part(go, "Shadow", 0.11f, 0.05f, 0.93f, 0.72f).AddComponent<Image>();
        panel.thisImage_Shadow.color = Color.Black.WithAlpha(0.25f);
        panel.thisImage_Shadow.preserveAspect = true;
        panel.thisImage = Part(go, "Image", 0.07f, 0.02f, 0.89f, 0.69f).AddComponent<Image>();
        panel.thisImage.preserveAspect = true;
        // The count's box reaches a tenth past the badge on both sides: 1.2 times 96 gives about
        // 115 units, which leaves long counts more room than the picture has.
        var label = Part(go, "Text", -0.1f, 0.70f, 1.1f, 1f);
        panel.thisText = label.AddComponent<Text>();
        panel.thisText.fontSize = 26;
        panel.thisText.color = Ink;
        panel.thisText.outlineColor = Color.White;
        var tick = Part(go, "Tick", 0.62f, 0.0f, 0.98f, 0.30f);
        SceneKit.Box(tick, Color.Hex(0x3FAF6A), 18, Color.White, 3).raycastTarget = false;
        var check = SceneKit.Fill(tick, "Check", 4);
        var checkImg = check.AddComponent<Image>();
        checkImg.sprite = Art.Icon("check");
        checkImg.preserveAspect = true;
        checkImg.raycastTarget = false;
        // Hidden from the beginning; GoalPanel gets the reference on the next line, so it can show
        // the tick without searching for it.
        tick.SetActive(false);
        panel.tick = tick;
    });

    private static GameObject Part(GameObject parent, string name, float x0, float y0, float x1, float y1)
    {
        var go = new GameObject(parent.Runtime, name);
        go.SetParent(parent, false);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = new Vector2(x0, y0);
        r.anchorMax = new Vector2(x1, y1);
        // With no size of its own the rectangle is exactly the area between its anchors, given as
        // fractions of the parent with y counted from the top. The badge's picture, from 0.07 to
        // 0.89 of a 96 unit badge, is about 79 units wide. A size other than zero would be added
        // on top and would not follow the badge.
        r.sizeDelta = Vector2.Zero;
        return go;
    }

    private static GameObject GoalRow(GameObject parent, string name, float anchorY, float y, float width, float height, float gap)
    {
        var row = SceneKit.Rect(parent, name, 0.5f, anchorY, 0, y, width, height);
        // The row is built empty. GoalRowLayout lines up its active children in LateUpdate, so
        // badges can be added or hidden later without anyone placing them.
        row.AddComponent<GoalRowLayout>().spacing = gap;
        return row;
    }

    // ------------------------------------------------------------------ header

    private static (Text Level, LevelHudLayout Hud, List<UIRect> Rects) BuildHeader(GameObject canvas, GoalManager goals, EndGameManager endGame, ScoreManager score)
    {
        var header = SceneKit.Rect(canvas, "Header", 0.5f, 0f, 0, 118, 700, 200);
        var bg = SceneKit.Box(header, Frame.WithAlpha(0.95f), 30, Ink, 5);
        bg.gradientBottom = Color.Hex(0xF6CFA8);

        // Moves or time left.
        var limit = SceneKit.Panel(header, "Limit", 0f, 0.5f, 100, 0, 170, 168, SceneKit.Strawberry);
        limit.GetComponent<Image>()!.gradientBottom = Color.Lerp(SceneKit.Strawberry, Ink, 0.3f);
        // Both labels stand on the same spot, since a level counts either moves or seconds.
        // EndGameManager gets both objects, and one must be hidden or the words overlap.
        var moves = SceneKit.Label(limit, "Moves", 0.5f, 0f, 160, 40, 30, Color.White, y: 28, name: "Moves Label");
        var time = SceneKit.Label(limit, "Time", 0.5f, 0f, 160, 40, 30, Color.White, y: 28, name: "Time Label");
        moves.outlineColor = time.outlineColor = Ink;
        var counter = SceneKit.Label(limit, "0", 0.5f, 0.5f, 160, 90, 76, Color.White, y: 16, name: "Counter");
        counter.outlineColor = Ink;
        endGame.movesLabel = moves.gameObject;
        endGame.timeLabel = time.gameObject;
        endGame.counter = counter;

        // Goals still to collect.
        goals.goalGameParent = GoalRow(header, "Goals", 0.5f, 10, 330, 130, 8);
        var levelText = SceneKit.Label(header, "Level", 0.5f, 0f, 300, 34, 28, Ink, y: 22, name: "Level Text");

        // Score and the bar with its three muffins.
        var scoreBox = SceneKit.Panel(header, "Score Box", 1f, 0.5f, -100, -30, 170, 100, SceneKit.Cream);
        SceneKit.Label(scoreBox, "Score", 0.5f, 0f, 160, 34, 26, Ink, y: 22);
        score.scoreText = SceneKit.Label(scoreBox, "0", 0.5f, 0.5f, 160, 50, 44, SceneKit.Strawberry, y: 14, name: "Score Text");
        score.scoreText.outlineColor = Ink.WithAlpha(0.4f);

        var bar = SceneKit.Rect(canvas, "Score Bar", 0.5f, 0f, 0, 246, 600, 34);
        SceneKit.Box(bar, Color.Hex(0x6B4030, 0.85f), 17, Ink, 4);
        var fill = SceneKit.Fill(bar, "Fill", 5);
        score.scoreBar = SceneKit.Box(fill, SceneKit.Mint, 12);
        score.scoreBar.gradientBottom = Color.Hex(0x3FA37F);
        score.scoreBar.filled = true;
        score.scoreBar.fillMethod = FillMethod.Horizontal;
        // The fill starts empty and grows from here through fillAmount; its rectangle keeps its
        // size, so the bar's length can change without touching the score.
        score.scoreBar.fillAmount = 0f;
        score.scoreBar.raycastTarget = false;

        var layout = bar.AddComponent<MuffinBarLayout>();
        var slots = new GameObject[3];
        for (int k = 0; k < 3; k++)
        {
            var (slot, muffin, grey) = MuffinSlot(bar, k + 1);
            slots[k] = slot;
            // ScoreManager has a named field for each muffin instead of a list, so the slots are
            // told apart by index, counted from the left. The first slot hands over its grey cover
            // only.
            if (k == 0) score.firstGreyMuffin = grey;
            if (k == 1) { score.secondMuffin = muffin; score.secondGreyMuffin = grey; }
            if (k == 2) { score.thirdMuffin = muffin; score.thirdGreyMuffin = grey; }
        }
        // Must be set before the layout first runs: it remembers the bar length it arranged and
        // skips the work until that changes, so slots given later would stay at x 0. With
        // thresholds 100, 200 and 400 on the 600 long bar, the muffins go to 150, 300 and 582, the
        // last one pulled in by 18.
        layout.slots = slots;

        var hud = header.AddComponent<LevelHudLayout>();
        hud.header = header.GetComponent<UIRect>();
        hud.limit = limit.GetComponent<UIRect>();
        hud.scoreBox = scoreBox.GetComponent<UIRect>();
        hud.goals = goals.goalGameParent.GetComponent<UIRect>();
        hud.levelText = levelText.GetComponent<UIRect>();
        hud.bar = bar.GetComponent<UIRect>();
        // A low, wide window still shows the whole card the header becomes there, margins and all.
        var room = canvas.GetComponent<Canvas>()!;
        // Only the height is raised, and only if it is too small: taking the larger value keeps a
        // canvas that already asks for more as it is.
        room.minimumSize = room.minimumSize with { Y = Math.Max(room.minimumSize.Y, LevelHudLayout.CardSize.Y + 2 * LevelHudLayout.Edge) };
        var rects = new List<UIRect> { hud.header!, hud.bar! };
        // The muffins are listed beside the bar because they stand out from it: a slot is 70 high
        // and the bar only 34, so the bar's rectangle alone would let the board slide under them.
        rects.AddRange(slots.Select(o => o.GetComponent<UIRect>()!));
        return (levelText, hud, rects);
    }

    /// <summary>
    /// One muffin of the bar, three layers: the real muffin (hidden until earned), its flame and the
    /// grey cover on top. Earning it runs cover → flame → muffin → cover gone, by animation events.
    /// </summary>
    private static (GameObject Slot, Image Muffin, Image Grey) MuffinSlot(GameObject bar, int k)
    {
        // Placed at x 0 for now; MuffinBarLayout moves it to its threshold and keeps the y given
        // here. The three layers are added from back to front, so the grey cover must stay the
        // last child or it would no longer hide the muffin.
        var slot = SceneKit.Rect(bar, "Muffin " + k, 0f, 0.5f, 0, -6, 70, 70);

        var muffinObj = SceneKit.Rect(slot, "Muffin", 0.5f, 0.5f, 0, 0, 70, 70);
        var muffin = muffinObj.AddComponent<Image>();
        muffin.sprite = Art.Muffin(true);
        muffin.raycastTarget = false;
        // The scale is zero already before the animator poses the object for the first time, so
        // the muffin cannot flash up behind its cover.
        muffinObj.transform.localScale = new Vector3(0, 0, 1);
        // An event names a method, and the component that has it is added to the same object
        // below; the flame and the grey cover follow the same pattern. "Muffin_ok" starts the
        // clip, and its event at 0.35 seconds calls GreyDisappear, so the cover begins to leave
        // while the muffin is still growing.
        var muffinAnim = FlowClips.AddAnimator(muffinObj, new AnimatorController()
            .State(FlowClips.Hold("Waiting", go => go.transform.localScale = new Vector3(0, 0, 1)), isDefault: true)
            .State(new AnimationClip("Appear", 0.5f, (go, t) =>
            {
                // Ends at 1.1 and not at 1, so an earned muffin stays a tenth larger than its
                // slot; on the way it swells to about 1.21.
                float s = FlowClips.EaseOutBack(t / 0.5f) * 1.1f;
                go.transform.localScale = new Vector3(s, s, 1);
                if (t > 0) go.GetComponent<Image>()!.color = Color.White;
            }).Event(0.35f, nameof(MuffinScoreAnimation.GreyDisappear)))
            .When("Waiting", a => a.GetBool("Muffin_ok"), "Appear"));
        _ = muffinAnim;
        var muffinScore = muffinObj.AddComponent<MuffinScoreAnimation>();

        var flameObj = SceneKit.Rect(slot, "Flame", 0.5f, 0.5f, 0, -22, 60, 80);
        var flame = flameObj.AddComponent<Image>();
        flame.sprite = Art.Flame;
        flame.raycastTarget = false;
        // Invisible until "flame_1_ignite" is set. The spark comes almost at once, at 0.05
        // seconds, and the muffin is called at 0.5, the moment the flame starts to fade, so one
        // takes over from the other without a gap.
        FlowClips.AddAnimator(flameObj, new AnimatorController()
            .State(FlowClips.Hold("Unlit", go => FlowClips.SetAlpha(go, 0)), isDefault: true)
            .State(new AnimationClip("Ignite", 0.8f, (go, t) =>
            {
                float rise = FlowClips.EaseOut(t / 0.8f);
                var r = go.GetComponent<UIRect>()!;
                // Moves up from -22 to -48, since smaller y is higher. The clip sets the position
                // outright, so -22 has to match the y that the flame was built with.
                r.anchoredPosition = new Vector2(0, -22 - 26 * rise);
                float flicker = 1f + 0.12f * MathF.Sin(t * 40f);
                go.transform.localScale = new Vector3(flicker * (1.2f - 0.4f * rise), 1.2f - 0.3f * rise, 1);
                // Fully visible for half a second, then gone in the remaining 0.3: at 0.65 seconds
                // the opacity is 0.5, and at 0.8 it is 0.
                FlowClips.SetAlpha(go, t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.3f);
            }).Event(0.05f, nameof(FlameMuffinAnimation.InstantiateParticleFlame))
              .Event(0.5f, nameof(FlameMuffinAnimation.MuffinAppear)))
            .When("Unlit", a => a.GetBool("flame_1_ignite"), "Ignite"));
        var flameAnim = flameObj.AddComponent<FlameMuffinAnimation>();
        flameAnim.firstMuffinSprite = muffinObj;
        flameAnim.particlesEffect = SparkPrefab();

        var greyObj = SceneKit.Rect(slot, "Grey Muffin", 0.5f, 0.5f, 0, 0, 70, 70);
        var grey = greyObj.AddComponent<Image>();
        grey.sprite = Art.Muffin(false);
        grey.raycastTarget = false;
        // This layer opens and closes the chain. "Grey_Scoring" shakes it and calls the flame at
        // 0.45 seconds; "Lit" then holds it still until "End_Anim" sends it away. If every event
        // starts the next clip at once, the whole chain takes 0.45 + 0.5 + 0.35 + 0.4 seconds, so
        // 1.7. "Gone" can be entered without passing through "Lit", so an early "End_Anim" is not
        // lost.
        FlowClips.AddAnimator(greyObj, new AnimatorController()
            .State(FlowClips.Hold("Idle"), isDefault: true)
            .State(new AnimationClip("Scoring", 0.5f, (go, t) =>
            {
                // Swings up to 8 degrees to each side and dies down to 0 by the end of the clip.
                // The swell below also returns to 1, at its largest 1.15 after 0.25 seconds, so
                // "Lit" can hold the last pose without a jump.
                float wobble = MathF.Sin(t * 45f) * 8f * (1f - t / 0.5f);
                go.transform.localEulerAngles = new Vector3(0, 0, wobble);
                float s = 1f + 0.15f * MathF.Sin(MathF.PI * t / 0.5f);
                go.transform.localScale = new Vector3(s, s, 1);
            }).Event(0.2f, nameof(GreyMuffinController.InstantiateParticlesMuffinGrey))
              .Event(0.45f, nameof(GreyMuffinController.FlameAppear)))
            .State(FlowClips.Hold("Lit"))
            .State(new AnimationClip("Gone", 0.4f, (go, t) =>
            {
                float s = 1f + 0.4f * FlowClips.EaseOut(t / 0.4f);
                go.transform.localScale = new Vector3(s, s, 1);
                go.transform.localEulerAngles = Vector3.Zero;
                FlowClips.SetAlpha(go, 1f - t / 0.4f);
            }))
            .When("Idle", a => a.GetBool("Grey_Scoring"), "Scoring")
            .Then("Scoring", "Lit")
            .When(null, a => a.GetBool("End_Anim"), "Gone"));
        var greyCtl = greyObj.AddComponent<GreyMuffinController>();
        // The links run from each layer to the one it wakes: cover to flame, flame to muffin,
        // muffin back to cover. The last link can only be made here, once the grey image exists.
        greyCtl.flameMuffinSprite = new[] { flameObj };
        greyCtl.particlesEffect = RadialPrefab();
        muffinScore.greyMuffinSprite = grey;

        return (slot, muffin, grey);
    }

    /// <summary>A ring of sparkles that spins out from a grey muffin, fading when told "End_Radial".</summary>
    public static Prefab RadialPrefab() => new("Radial Particles", go =>
    {
        go.AddComponent<UIRect>().At(0, 0, 0, 0, 150, 150);
        for (int i = 0; i < 8; i++)
        {
            var s = SceneKit.Rect(go, "Sparkle " + i, 0.5f, 0.5f, 0, 0, 26, 26);
            var img = s.AddComponent<Image>();
            img.sprite = Art.Sparkle;
            img.raycastTarget = false;
        }
        // "Burst" ends at radius 75 and 108 degrees (1.2 seconds at 90 a second), and "Fade"
        // starts from those very numbers, so the ring does not jump; change one and the other must
        // follow. "Burst" does not loop and holds its last pose until "End_Radial" comes. The
        // check on CurrentState keeps the bool, which may stay set, from starting the fade again.
        // This animator runs on game time, so the ring stops when the game does.
        FlowClips.AddAnimator(go, new AnimatorController()
            .State(new AnimationClip("Burst", 1.2f, (g, t) => PlaceSparkles(g, 20 + 55 * FlowClips.EaseOut(t / 1.2f), t * 90f), loop: false), isDefault: true)
            .State(new AnimationClip("Fade", 0.6f, (g, t) => { PlaceSparkles(g, 75, 108 + t * 40f); FlowClips.SetAlpha(g, 1f - t / 0.6f); }))
            .State(FlowClips.Hold("Gone", g => FlowClips.SetAlpha(g, 0)))
            .When(null, a => a.GetBool("End_Radial") && a.CurrentState == "Burst", "Fade")
            .Then("Fade", "Gone"), unscaled: false);
        go.AddComponent<SmallRadial>();
    });

    private static void PlaceSparkles(GameObject g, float radius, float degrees)
    {
        // Spreads the children evenly over the circle, so the sparkle count can change without
        // touching this: eight stand 45 degrees apart. At degrees 0 and radius 20 the third one
        // (index 2) is at 90 degrees, so at (0, 20), below the centre because y grows downward.
        // Without children the loop does not run.
        int n = g.Children.Count;
        for (int i = 0; i < n; i++)
        {
            float a = (degrees + i * 360f / n) * MathF.PI / 180f;
            var r = g.Children[i].GetComponent<UIRect>();
            if (r != null) r.anchoredPosition = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
    }

    /// <summary>The brief spark a flame leaves.</summary>
    public static Prefab SparkPrefab() => new("Flame Spark", go =>
    {
        go.AddComponent<UIRect>().At(0.5f, 0.5f, 0, 0, 60, 60);
        var img = go.AddComponent<Image>();
        img.sprite = Art.Sparkle;
        img.raycastTarget = false;
        // One state that plays by itself, with no bool to wait for: in 1.5 seconds the spark grows
        // from 0.4 to 1.8, turns half a circle and fades to nothing. Like the ring, it runs on
        // game time.
        FlowClips.AddAnimator(go, new AnimatorController()
            .State(new AnimationClip("Twinkle", 1.5f, (g, t) =>
            {
                float s = 0.4f + 1.4f * FlowClips.EaseOut(t / 1.5f);
                g.transform.localScale = new Vector3(s, s, 1);
                g.transform.localEulerAngles = new Vector3(0, 0, t * 120f);
                FlowClips.SetAlpha(g, 1f - t / 1.5f);
            }), isDefault: true), unscaled: false);
    });

    // ------------------------------------------------------------------ start panel

    private static (GameObject Panel, Button Start, Animator Info) BuildStartPanel(GameObject canvas, GoalManager goals)
    {
        // The panel has to rest at y 0, because its drop-in and lift-out clips set y outright and
        // take 0 as its place on the screen.
        var panel = SceneKit.Rect(canvas, "Start Panel", 0.5f, 0.5f, 0, 0, 640, 780);
        SceneKit.FitWithRibbon(panel);
        var card = SceneKit.Fill(panel, "Card");
        var img = SceneKit.Box(card, SceneKit.Cream, 40, Ink, 8);
        img.gradientBottom = Frame;
        var ribbon = SceneKit.Rect(panel, "Ribbon", 0.5f, 0f, 0, 10, 520, 110);
        SceneKit.Box(ribbon, SceneKit.Strawberry, 30, Ink, 6).gradientBottom = Color.Lerp(SceneKit.Strawberry, Ink, 0.3f);
        var title = SceneKit.Label(ribbon, "Level", 0.5f, 0.5f, 500, 90, 64, Color.White, name: "Level Title");
        title.outlineColor = Ink;

        var info = SceneKit.Rect(panel, "Level Info", 0.5f, 0f, 0, 330, 580, 420);
        SceneKit.Label(info, "Collect", 0.5f, 0f, 500, 50, 42, Ink, y: 20);
        goals.goalIntroParent = GoalRow(info, "Intro Goals", 0.5f, -10, 560, 250, 24);
        var limitText = SceneKit.Label(info, "", 0.5f, 1f, 560, 60, 40, SceneKit.Strawberry, y: -80, name: "Limit Text");
        limitText.outlineColor = Color.White;
        // The card has an animator of its own beside the panel's. Only the PanelAnimation variant
        // hands it to FadePanelController, whose OK sets its "Out".
        var infoAnim = FlowClips.AddAnimator(info, new AnimatorController()
            .State(FlowClips.Hold("Shown"), isDefault: true)
            .State(FlowClips.Fade("Out", 0.4f, 1f, 0f))
            .When("Shown", a => a.GetBool("Out"), "Out"));

        // Fills both texts in its Start, from the board's level and its limit, so the title and
        // the empty limit line built above are only starting values.
        var intro = panel.AddComponent<LevelIntroText>();
        intro.title = title;
        intro.limit = limitText;

        // The button gets an empty action, because what it does depends on the variant; Build adds
        // the real listeners once the components behind them exist.
        var start = SceneKit.WithIcon(SceneKit.Button(panel, "Start Button", "Start", 0.5f, 1f, 0, -90, 340, 120, () => { }, SceneKit.Mint, 60), "play");
        // The way is Hidden, In, Shown, Out, Gone. "Start" brings the panel in unless "Out" is
        // already set, so a level begun early does not drop the panel in afterwards. In the
        // leaving rule the word "or" joins the three state names into one pattern, so "Out" is
        // required for each of them; "Out" and "Gone" are left off the list, which keeps the lift
        // from starting over while the bool stays set.
        FlowClips.AddAnimator(panel, new AnimatorController()
            .State(FlowClips.Hold("Hidden", go => FlowClips.SetAlpha(go, 0)), isDefault: true)
            .State(FlowClips.DropIn("In", 0.6f, -900))
            .State(FlowClips.Hold("Shown", go => FlowClips.SetAlpha(go, 1)))
            .State(FlowClips.LiftOut("Out", 0.45f, -1100))
            .State(FlowClips.Hold("Gone", go => FlowClips.SetAlpha(go, 0)))
            .When("Hidden", a => a.GetBool("Start") && !a.GetBool("Out"), "In")
            .Then("In", "Shown")
            .When(null, a => a.GetBool("Out") && a.CurrentState is "Hidden" or "In" or "Shown", "Out")
            .Then("Out", "Gone"));
        return (panel, start, infoAnim);
    }

    // ------------------------------------------------------------------ end panels

    /// <summary>Tall enough that twice-size goal badges and their counts clear the buttons at the foot.</summary>
    public const float EndPanelHeight = 880;

    private static GameObject EndPanel(GameObject canvas, string name, string titleText, Color ribbonColor)
    {
        var panel = SceneKit.Rect(canvas, name, 0.5f, 0.5f, 0, 0, 640, EndPanelHeight);
        SceneKit.FitWithRibbon(panel);
        var card = SceneKit.Fill(panel, "Card");
        SceneKit.Box(card, SceneKit.Cream, 40, Ink, 8).gradientBottom = Frame;
        var ribbon = SceneKit.Rect(panel, "Ribbon", 0.5f, 0f, 0, 10, 560, 120);
        SceneKit.Box(ribbon, ribbonColor, 30, Ink, 6).gradientBottom = Color.Lerp(ribbonColor, Ink, 0.3f);
        var title = SceneKit.Label(ribbon, titleText, 0.5f, 0.5f, 540, 100, 60, Color.White, name: "Title");
        title.outlineColor = Ink;
        // The hidden pose keeps an activated panel invisible until FadePanelController sets
        // "Start" from WinGame or GameOver. "Shown" then writes full opacity and scale 1, which
        // settles the panel whatever the last frame of the pop left behind.
        FlowClips.AddAnimator(panel, new AnimatorController()
            .State(FlowClips.Hold("Hidden", go => { FlowClips.SetAlpha(go, 0); go.transform.localScale = new Vector3(0.01f, 0.01f, 1); }), isDefault: true)
            .State(FlowClips.PopIn("Pop", 0.55f))
            .State(FlowClips.Hold("Shown", go => { FlowClips.SetAlpha(go, 1); go.transform.localScale = Vector3.One; }))
            .When("Hidden", a => a.GetBool("Start"), "Pop")
            .Then("Pop", "Shown"));
        // Deactivated before the win and lose builders add their own components, whose OnEnable
        // work belongs to the moment the panel is shown.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>"Leave the level? You lose a life." with Stay and Leave, above every other panel, hidden.</summary>
    internal static GameObject BuildLeaveQuestion(GameRuntime rt, LevelExit exit)
    {
        // A canvas of its own with order 60 against the flow canvas's 10, so the question covers
        // the start panel as well as the end panels.
        var canvas = SceneKit.Canvas(rt, "Leave Canvas", sortingOrder: 60);
        var container = SceneKit.Dim(canvas, "Leave Container", 0.55f);
        var panel = SceneKit.Panel(container, "Leave Panel", 0.5f, 0.5f, 0, 0, 600, 440);
        SceneKit.Label(panel, LevelExit.Question, 0.5f, 0f, 540, 80, 52, Ink, y: 70, name: "Leave Title");
        SceneKit.Label(panel, LevelExit.CostLine, 0.5f, 0f, 540, 60, 38, SceneKit.Strawberry, y: 150, name: "Leave Cost");
        SceneKit.Label(panel, "Esc: stay", 0.5f, 0f, 540, 40, 28, Ink, y: 215, name: "Escape Hint");
        // The keys start on Stay, so a hasty confirm keeps the player in the level instead of
        // costing a life.
        SceneKit.WithIcon(SceneKit.Button(panel, "Stay Button", "Stay", 0.5f, 1f, 140, -80, 250, 110, exit.Stay, SceneKit.Mint, 46), "play").preferredFocus = true;
        SceneKit.WithIcon(SceneKit.Button(panel, "Leave Level Button", "Leave", 0.5f, 1f, -140, -80, 250, 110, exit.Leave, SceneKit.Strawberry, 46), "home");
        // Like every popup: it fits the window, and a press beside it or Escape means Stay.
        SceneKit.Dismissable(container, container, panel, exit.Stay);
        // Hidden only after everything is in place. LevelExit gets the container, so showing that
        // one object brings up the dimming and the panel together.
        container.SetActive(false);
        return container;
    }

    private static (GameObject Panel, Button Ok) BuildWinPanel(GameObject canvas, GoalManager goals, ScoreManager score)
    {
        var panel = EndPanel(canvas, "You Win Panel", "Level Complete!", SceneKit.Mint);
        var muffins = SceneKit.Rect(panel, "Earned Muffins", 0.5f, 0f, 0, 245, 540, 170);
        // EarnedMuffins turns its muffins grey and its count back to 0 in OnEnable, so the show
        // starts afresh with each activation. Its list must be filled from left to right, because
        // the muffins light in list order and index k is compared with threshold k.
        var shown = muffins.AddComponent<EarnedMuffins>();
        shown.score = score;
        for (int k = 0; k < 3; k++)
        {
            float size = k == 1 ? 160 : 130;
            // The places are -170, 0 and 170 from the centre, with the middle muffin larger (160
            // against 130) and a little higher than its neighbours.
            var m = SceneKit.Rect(muffins, "Earned " + (k + 1), 0.5f, 0.5f, (k - 1) * 170, k == 1 ? -14 : 8, size, size);
            var img = m.AddComponent<Image>();
            img.preserveAspect = true;
            img.raycastTarget = false;
            shown.muffins.Add(img);
        }
        shown.scoreText = SceneKit.Label(panel, "Score 0", 0.5f, 0f, 540, 60, 44, SceneKit.Strawberry, y: 365, name: "Final Score");
        shown.scoreText.outlineColor = Color.White;
        SceneKit.Label(panel, "Collected", 0.5f, 0f, 500, 40, 32, Ink, y: 415);
        // The row is 240 high because a goal badge, 118 high, takes 236 at twice its size.
        goals.goalWinParent = GoalRow(panel, "Win Goals", 0f, 585, 560, 240, 24);

        var back = panel.AddComponent<BackToWorld>();
        var ok = SceneKit.WithIcon(SceneKit.Button(panel, "Continue Button", "Continue", 0.5f, 1f, 0, -85, 360, 110, back.Win_OK, SceneKit.Mint, 52), "check");
        return (panel, ok);
    }

    private static (GameObject Panel, Button Map, Button Retry) BuildLosePanel(GameObject canvas, GoalManager goals, EndGameManager endGame)
    {
        var panel = EndPanel(canvas, "Try Again Panel", "Try Again", SceneKit.Strawberry);
        var reason = SceneKit.Label(panel, "Out of moves!", 0.5f, 0f, 540, 60, 44, Ink, y: 190, name: "Reason");
        // Must be bound before the panel is shown: the text is written in OnEnable, and only if
        // both references are set. Otherwise the "Out of moves!" given above would stay, even for
        // a level that ran out of time.
        panel.AddComponent<LoseReasonText>().Bind(reason, endGame);
        SceneKit.Label(panel, "Still to collect", 0.5f, 0f, 500, 40, 32, Ink, y: 270);
        goals.goalLostParent = GoalRow(panel, "Lost Goals", 0f, 480, 560, 240, 24);

        var back = panel.AddComponent<BackToWorld>();
        var retry = panel.AddComponent<BackToLevel>();
        // Empty at first, so the line above the buttons takes its place without showing anything
        // until BackToLevel has something to say.
        retry.noLivesText = SceneKit.Label(panel, "", 0.5f, 1f, 580, 44, 30, SceneKit.Strawberry, y: -180, name: "No Lives Text");
        // The two ways out belong to different components: Map calls BackToWorld, as Continue does
        // on the win panel, while Retry calls BackToLevel.
        var map = SceneKit.WithIcon(SceneKit.Button(panel, "Map Button", "Map", 0.5f, 1f, -150, -85, 250, 110, back.Lose_OK, SceneKit.Caramel, 48), "home");
        var again = SceneKit.WithIcon(SceneKit.Button(panel, "Retry Button", "Retry", 0.5f, 1f, 150, -85, 250, 110, retry.OK, SceneKit.Mint, 48), "retry");
        return (panel, map, again);
    }
}
