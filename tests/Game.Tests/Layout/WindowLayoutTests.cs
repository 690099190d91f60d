/*
 * Lays out the game in headless windows of many sizes and measures, in window pixels, where the
 * board, header, panels and popups land. A test boots a host for one size, opens a level or scene,
 * lets time run until the view has settled, then compares rectangles. The board comes through the
 * camera and the UI through its canvas scale, and both end in the same pixel space, so they can be
 * tested against each other. The popup theory has Open bring up one popup and hand back what to
 * measure, what to click and a live check of whether it is still open.
 */
using System.Numerics;
using static PastryMatch.Tests.Layout.WindowRects;

namespace PastryMatch.Tests.Layout;

/// <summary>
/// Every scene and panel at window sizes from the smallest the window allows to a large monitor,
/// tall and wide: nothing the player must press is cut off, the board is never under the header
/// or the tutorial's dialogue, and every popup closes by its button, a press beside it and Escape.
/// </summary>
public class WindowLayoutTests
{
    /// <summary>
    /// Width first, then height, as the theories' parameters take them. The popup theory does not
    /// read this table: it goes through four of these sizes in a loop of its own.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 360, 560 }, { 560, 360 }, { 540, 960 }, { 1000, 600 }, { 1280, 1024 }, { 1920, 1080 }, { 768, 1366 },
        // A phone's shape, narrower than the layouts' own, and a low strip of a window.
        { 412, 915 }, { 1280, 400 },
    };

    /// <summary>
    /// Gives a configured host with no scene loaded yet. The caller owns it and disposes it, one
    /// host per window size.
    /// </summary>
    private static HeadlessHost Boot(int w, int h)
    {
        var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        GameBoot.Configure(host.Runtime);
        return host;
    }

    /// <summary>
    /// Leaves the level at its start panel: play begins only when the caller presses start. The
    /// frames let the new scene run before its objects are looked up.
    /// </summary>
    private static void OpenLevel(HeadlessHost host, int level)
    {
        GameBoot.Start(host.Runtime, null, level);
        host.Frames(3);
    }

    /// <summary>A level opened and started, its board settled from the fall.</summary>
    private static HeadlessHost Playing(int w, int h, int level)
    {
        var host = Boot(w, h);
        OpenLevel(host, level);
        FlowSceneParts.PressStart(host.Runtime);
        host.Advance(1.5);
        return host;
    }

    /// <summary>
    /// Pieces sit on whole coordinates, so the grid's edge lies half a cell further out: a 7 by 9
    /// board runs from (-0.5, 8.5) to (6.5, -0.5). World y grows upwards and window y downwards, so
    /// the corner with the highest world y is the top left of the result; swapping the two would
    /// give a negative height.
    /// </summary>
    private static RectF BoardOnScreen(HeadlessHost host)
    {
        var board = host.Runtime.FindObjectOfType<Board>()!;
        var cam = Camera.Main(host.Runtime)!;
        var a = cam.WorldToScreenPoint(new Vector3(-0.5f, board.height - 0.5f, 0));
        var b = cam.WorldToScreenPoint(new Vector3(board.width - 0.5f, -0.5f, 0));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// Rectangles that only touch, or share up to half a pixel through rounding, do not overlap:
    /// with one ending at 100.4 and the next starting at 100, 100 &lt; 99.9 is false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    /// <summary>The panel and every button on it are whole inside the window.</summary>
    private static void AssertFits(HeadlessHost host, GameObject panel)
    {
        AssertInside(host, OnScreen(panel.GetComponent<UIRect>()!), $"'{panel.name}'");
        // Buttons hidden by themselves or by a parent are passed over, since the player cannot
        // press them.
        foreach (var b in panel.GetComponentsInChildren<Button>())
            if (b.gameObject.activeInHierarchy) AssertInside(host, OnScreen(b.gameObject.GetComponent<UIRect>()!), $"'{b.gameObject.name}' of '{panel.name}'");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void the_board_and_the_header_are_whole_in_the_window_and_the_header_is_never_over_the_board(int w, int h)
    {
        using var host = Playing(w, h, 4);
        var board = BoardOnScreen(host);
        AssertInside(host, board, "the board");
        var header = host.Runtime.Find("Header")!;
        var bar = host.Runtime.Find("Score Bar")!;
        var muffins = bar.Children.Where(c => c.name.StartsWith("Muffin ")).ToArray();
        // The muffins are children of the score bar but are measured on their own, because a
        // child's rectangle may reach beyond its parent's.
        foreach (var part in new[] { header, bar }.Concat(muffins))
            Assert.False(Overlap(board, OnScreen(part.GetComponent<UIRect>()!)), $"'{part.name}' covers the board at {w}x{h}");
        // What the player reads all through the level: moves, goals, score, pause and the muffins.
        foreach (var part in new[] { header, bar }.Concat(header.Children).Concat(muffins))
            if (part.activeInHierarchy && part.GetComponent<UIRect>() is { } r)
                AssertInside(host, OnScreen(r), $"'{part.name}' of the header at {w}x{h}");
        // Room is not wasted: the grid spans most of the window's width or height.
        var s = host.Runtime.Screen;
        // One side is enough, since a grid of fixed proportions cannot fill both in a window of
        // another shape. At 1280x400 the board must be 1024 wide or 300 high.
        Assert.True(board.Width >= 0.8f * s.width || board.Height >= 0.75f * s.height, $"the board {board.Width:0}x{board.Height:0} leaves the {w}x{h} window empty");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void the_muffins_on_the_score_bar_stand_apart_in_order_even_when_their_thresholds_are_close(int w, int h)
    {
        // Level 3's thresholds are the closest together: 840, 1000 and 1210.
        using var host = Playing(w, h, 3);
        var bar = host.Runtime.Find("Score Bar")!;
        var muffins = Enumerable.Range(1, 3).Select(k => OnScreen(bar.transform.Find("Muffin " + k)!.gameObject.GetComponent<UIRect>()!)).ToArray();
        // Two comparisons cover the three muffins. Asking that each ends before the next begins
        // proves both the gap and the left-to-right order, with half a pixel allowed for rounding.
        for (int k = 0; k < 2; k++)
            Assert.True(muffins[k].Right <= muffins[k + 1].X + 0.5f,
                $"muffin {k + 1} ({muffins[k].X:0}-{muffins[k].Right:0}) runs into muffin {k + 2} ({muffins[k + 1].X:0}-{muffins[k + 1].Right:0}) at {w}x{h}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void the_tutorial_hand_and_its_pieces_are_never_under_the_dialogue(int w, int h)
    {
        using var host = Boot(w, h);
        OpenLevel(host, 1);
        FlowSceneParts.PressStart(host.Runtime);
        // The dialogue appears some time after the start, so this waits longer than Playing does.
        // The assertion on the panel below keeps the test from measuring a dialogue that is not
        // showing.
        host.Advance(2.5);
        var dialogue = host.Runtime.FindObjectOfType<DialogueManager>()!;
        Assert.True(dialogue.tutorialPanelGO!.activeInHierarchy, "the chef has not spoken yet");
        var hand = host.Runtime.FindObjectOfType<HandPointerMovement>()!;
        var cam = Camera.Main(host.Runtime)!;
        var band = OnScreen(dialogue.UIContainer!.GetComponent<UIRect>()!);
        Assert.False(Overlap(BoardOnScreen(host), band), $"the dialogue covers the board at {w}x{h}");
        foreach (var p in new[] { hand.startPos, hand.endPos })
        {
            // The hand's ends are world positions, so they go through the camera before they can
            // be compared with the dialogue's pixels.
            var at = cam.WorldToScreenPoint(new Vector3(p, 0));
            Assert.False(band.Contains(at), $"the hand's path at {at} is under the dialogue at {w}x{h}");
            // A rectangle of no size turns the fit check into a check of a single point.
            AssertInside(host, new RectF(at.X, at.Y, 0, 0), "the hand");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void the_start_win_lose_and_pause_panels_fit_with_their_buttons(int w, int h)
    {
        // Winning and losing both end the level, so each gets a fresh host.
        using (var host = Boot(w, h))
        {
            OpenLevel(host, 4);
            var flow = host.Runtime.FindObjectOfType<LevelFlow>()!.parts!;
            // Gives the start panel a second to come to rest, so that its final place is measured.
            host.Advance(1);
            AssertFits(host, flow.StartPanelObject);
            FlowSceneParts.PressStart(host.Runtime);
            host.Advance(1.5);
            var pause = host.Runtime.FindObjectOfType<SettingsPanel>()!;
            pause.Open();
            host.Frames(1);
            // The panel inside the container is measured, not the container itself.
            AssertFits(host, pause.container!.transform.Find("Settings Panel")!.gameObject);
            // Closed before the win is forced, so that the end of the level does not run beneath
            // an open pause panel.
            pause.Close();
            // The end is called directly, without playing the level. The win panel then gets four
            // seconds to settle and the lose panel two.
            flow.EndGame.WinGame();
            host.Advance(4);
            AssertFits(host, flow.WinPanel);
        }
        using (var host = Boot(w, h))
        {
            OpenLevel(host, 4);
            var flow = host.Runtime.FindObjectOfType<LevelFlow>()!.parts!;
            FlowSceneParts.PressStart(host.Runtime);
            host.Advance(1.5);
            flow.EndGame.LoseGame();
            host.Advance(2);
            AssertFits(host, flow.LosePanel);
        }
    }

    /// <summary>The ways a player gets out of a popup.</summary>
    public enum Way { CloseButton, PressBeside, Escape }

    /// <summary>
    /// Ten popups by three ways, less one, gives 29 cases. The quit question is left out for the
    /// close button because Open returns no such button for it.
    /// </summary>
    public static TheoryData<string, Way> Popups()
    {
        var d = new TheoryData<string, Way>();
        foreach (var p in new[] { "level popup", "daily", "timed", "map settings", "account", "login", "register", "ranking", "title settings", "quit" })
            foreach (var way in Enum.GetValues<Way>())
                if (!(p == "quit" && way == Way.CloseButton)) d.Add(p, way);
        return d;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void every_popup_fits_the_smallest_a_wide_a_phone_shaped_and_a_low_window_and_closes_every_way(string popup, Way way)
    {
        foreach (var (w, h) in new[] { (360, 560), (1000, 600), (412, 915), (1280, 400) })
        {
            using var host = Boot(w, h);
            var rt = host.Runtime;
            // These four open from the world map and the rest from the title. The same flag picks
            // the scene expected at the end, so an Escape that closed the popup but also left the
            // scene would fail.
            bool map = popup is "level popup" or "daily" or "timed" or "map settings";
            host.LoadScene(map ? SceneNames.World : SceneNames.Title);
            host.Frames(3);
            var (panel, close, isOpen) = Open(host, popup);
            // The state is read through a function because it is asked twice, once after opening
            // and again after closing.
            host.Advance(0.6);
            Assert.True(isOpen(), $"{popup} did not open");
            AssertFits(host, panel);
            switch (way)
            {
                // Never null here: the one popup without a close button is not paired with this
                // way.
                case Way.CloseButton: host.Click(close!); break;
                case Way.PressBeside:
                    var s = rt.Screen;
                    // Three pixels from the left edge, half way down, to land beside the panel.
                    var beside = new Vector2(3, s.height / 2f);
                    // Press and release fall in separate frames, so the game sees the button go
                    // down and then up.
                    host.PressScreen(beside); host.Frames(1); host.ReleaseScreen(beside); host.Frames(1);
                    break;
                case Way.Escape: host.TapKey(Key.Escape); break;
            }
            host.Advance(0.6);
            Assert.False(isOpen(), $"{popup} is still open after {way} at {w}x{h}");
            Assert.Equal(map ? SceneNames.World : SceneNames.Title, rt.Scenes.activeScene.name);
        }
    }

    /// <summary>
    /// Expects the popup's own scene to be loaded already. The panel returned is the part that must
    /// fit, which for windows with a frame is the frame and not the root.
    /// </summary>
    private static (GameObject Panel, Button? Close, Func<bool> IsOpen) Open(HeadlessHost host, string popup)
    {
        var rt = host.Runtime;
        Button Named(string name) => rt.Find(name)!.GetComponent<Button>()!;
        // Searches the whole object list, so it can reach the login panel before it is switched
        // on. Throws if no live object has the name.
        GameObject Any(string name) => rt.AllObjects.First(o => !o.destroyed && o.name == name);
        (GameObject, Button?, Func<bool>) Popped<T>(Action open) where T : Popup
        {
            open();
            var p = rt.FindObjectOfType<T>()!;
            // Counts as closed once closing has begun or the object is gone, so the check still
            // works after the popup is destroyed.
            return (p.gameObject, p.transform.Find("Close Button")?.gameObject.GetComponent<Button>(), () => p.gameObject.Exists() && !p.IsClosing);
        }
        (GameObject, Button?, Func<bool>) Window(string button, string root)
        {
            host.Click(Named(button));
            var r = rt.Find(root)!;
            var frame = r.transform.Find("Frame")!.gameObject;
            return (frame, frame.transform.Find("Close Button")!.gameObject.GetComponent<Button>(), () => r.activeSelf);
        }
        (GameObject, Button?, Func<bool>) Settings()
        {
            host.Click(Named("Settings Button"));
            var p = rt.FindObjectOfType<SettingsPanel>()!;
            return (p.container!.transform.Find("Settings Panel")!.gameObject, p.closeButton, () => p.IsOpen);
        }
        switch (popup)
        {
            case "level popup":
                // The button is a child of the "Level 1" object whose own name also starts with
                // "Level "; Single fails the test if there is not exactly one.
                return Popped<PlayPopup>(() => host.Click(rt.Find("Level 1")!.Children.Single(c => c.name.StartsWith("Level ")).GetComponent<Button>()!));
            case "daily": return Popped<RewardPopup>(() => host.Click(Named("Daily Rewards Button")));
            case "timed": return Popped<RewardPopup>(() => host.Click(Named("Timed Rewards Button")));
            case "map settings" or "title settings": return Settings();
            case "account": return Window("Account Button", "Account Panel");
            case "login":
                // The account panel's e-mail choice opens it (through a fresh title).
                var login = Any("Login Panel");
                login.SetActive(true);
                host.Frames(1);
                var lf = login.transform.Find("Frame")!.gameObject;
                return (lf, lf.transform.Find("Close Button")!.gameObject.GetComponent<Button>(), () => login.activeSelf);
            case "register":
                // Registration is reached through the login panel, so that one is opened first and
                // its button clicked.
                Any("Login Panel").SetActive(true);
                host.Frames(1);
                host.Click(Named("To Register Button"));
                var reg = rt.Find("Register Panel")!;
                var rf = reg.transform.Find("Frame")!.gameObject;
                return (rf, rf.transform.Find("Close Button")!.gameObject.GetComponent<Button>(), () => reg.activeSelf);
            case "ranking": return Popped<Popup>(() => host.Click(Named("Ranking Button")));
            case "quit":
                // Escape itself raises this question, so in the Escape case a second tap must put
                // it away. It counts as open only while no quit has been requested.
                host.TapKey(Key.Escape);
                var q = rt.Find("Quit Question")!;
                return (q.transform.Find("Dim")!.Find("Quit Panel")!.gameObject, null, () => q.activeSelf && !rt.QuitRequested);
        }
        // Reached when a name is added to Popups without a case here.
        throw new ArgumentException(popup);
    }
}
