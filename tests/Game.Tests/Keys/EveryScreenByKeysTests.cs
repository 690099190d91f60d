/*
 * Opens one screen after another in a headless host with a pad connected, lets each settle and
 * passes it to KeyReach.AssertAllReachable with a label for that screen. Panels are opened by a
 * click or a key, checked, and closed again so that the next check starts from the bare screen.
 * Title and map start from Boot; levels, the boss and the editor bring their own setup. The order
 * within a test matters, as each Escape acts on whatever is open at that moment.
 */
using PastryMatch.Tests.Boss;
using PastryMatch.Tests.Flow;

namespace PastryMatch.Tests.Keys;

/// <summary>
/// Every screen and panel of the game, checked as a player without a mouse meets it: whatever a
/// mouse could press there, Tab, Shift+Tab and the D-pad each reach, in reading order.
/// </summary>
public class EveryScreenByKeysTests
{
    /// <summary>
    /// The record is created here and not left to the first scene, so that levels can be opened in
    /// it before a scene is loaded. The fixed seed keeps runs alike.
    /// </summary>
    private static HeadlessHost Boot(int unlocked = 5, int width = 720, int height = 1280)
    {
        var host = new HeadlessHost(seed: 3, screenWidth: width, screenHeight: height);
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        var data = GameData.Create(rt);
        for (int i = 0; i < unlocked; i++) data.saveData!.isActive[i] = true;
        rt.FlushPending();
        host.ConnectPad();
        return host;
    }

    private static Button ButtonNamed(GameRuntime rt, string name) => rt.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// One second for panels to finish coming in or going out, so that the check does not meet one
    /// halfway.
    /// </summary>
    private static void Settle(HeadlessHost host) => host.Advance(1.0);

    /// <summary>
    /// Upright and sideways screens are both tried, since what is laid out where, and so the
    /// reading order, can depend on the shape.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_title_and_its_panels(int width, int height)
    {
        using var host = Boot(width: width, height: height);
        var rt = host.Runtime;
        host.LoadScene(SceneNames.Title);
        Settle(host);
        KeyReach.AssertAllReachable(host, "title");

        host.Click(ButtonNamed(rt, "Settings Button"));
        Settle(host);
        KeyReach.AssertAllReachable(host, "settings");
        var settings = rt.FindObjectOfType<SettingsPanel>()!;
        host.Click(settings.controlsButton!);
        Settle(host);
        KeyReach.AssertAllReachable(host, "controls");
        // The controls lie on top of the settings, so two presses are needed: the first closes the
        // controls, the second the settings.
        host.TapKey(Key.Escape);
        host.TapKey(Key.Escape);
        Settle(host);
        Assert.False(settings.IsOpen);

        // With no panel open, Escape on the title raises the quit question, and the next Escape
        // takes it away again.
        host.TapKey(Key.Escape);
        Settle(host);
        KeyReach.AssertAllReachable(host, "quit question");
        host.TapKey(Key.Escape);
        Settle(host);

        host.Click(ButtonNamed(rt, "Account Button"));
        Settle(host);
        KeyReach.AssertAllReachable(host, "account window");
        host.TapKey(Key.Escape);
        Settle(host);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_map_and_its_popups(int width, int height)
    {
        using var host = Boot(width: width, height: height);
        var rt = host.Runtime;
        host.LoadScene(SceneNames.World);
        Settle(host);
        KeyReach.AssertAllReachable(host, "map");
        // Each pair holds the name of the button to click and the label for the check.
        foreach (var (button, what) in new[] { ("Level Active", "level popup"), ("Coin Shop Button", "shop"), ("Daily Rewards Button", "daily rewards"), ("Timed Rewards Button", "timed rewards"), ("Settings Button", "map settings") })
        {
            host.Click(ButtonNamed(rt, button));
            Settle(host);
            KeyReach.AssertAllReachable(host, what);
            host.TapKey(Key.Escape);
            Settle(host);
            // Escape must close the popup alone. Had it gone on to the map itself, another scene
            // would be active here.
            Assert.Equal(SceneNames.World, rt.Scenes.activeScene.name);
        }
    }

    [Fact]
    public void Tab_reaches_every_open_level_on_a_long_map_and_brings_it_into_view()
    {
        using var host = Boot(unlocked: 30);
        var rt = host.Runtime;
        host.LoadScene(SceneNames.World);
        Settle(host);
        var scroller = rt.FindObjectOfType<MapScroller>()!;
        // A level without a button on the map gives null, so probing numbers 1 to 40 counts the
        // open ones.
        int levels = Enumerable.Range(1, 40).Count(n => scroller.LevelButtonOf(n) != null);
        // Fewer levels might fit on the screen at once, and then scrolling into view would not be
        // put to the test.
        Assert.True(levels >= 20, $"{levels} open levels on the map");
        var seen = new HashSet<int>();
        host.TapPad(PadButton.RightShoulder);
        // Stops as soon as every level has been met. The bound of 80 presses ends the test if the
        // focus never gets to one of them.
        for (int i = 0; i < 80 && seen.Count < levels; i++)
        {
            host.TapKey(Key.Tab);
            for (int n = 1; n <= levels; n++)
                if (rt.Input.focus.current == scroller.LevelButtonOf(n))
                {
                    seen.Add(n);
                    Assert.True(rt.Input.focus.ringTarget != null, $"level {n} is in view with its ring");
                }
        }
        // The set has no order of its own, so it is sorted before being held against 1, 2, 3 and
        // so on without a gap.
        Assert.Equal(Enumerable.Range(1, levels), seen.Order());
    }

    [Fact]
    public void A_level_its_start_its_pause_its_leave_question_and_its_end_panels()
    {
        // One world serves both fixtures: the first level is won in one and lost in the other.
        var world = FlowFixture.WorldOf(FlowFixture.MovesLevel(10, ("Red Circle", 1)), FlowFixture.MovesLevel(10, ("Red Circle", 1)));
        using (var f = new FlowFixture(world))
        {
            f.Host.ConnectPad();
            f.Host.Advance(0.7);
            KeyReach.AssertAllReachable(f.Host, "level start panel");
            f.Host.TapPad(PadButton.South);
            // Both conditions are needed, as the board may be in its move state while pieces are
            // still coming to rest.
            Assert.True(f.Host.RunUntil(() => f.Board.currentState == GameState.move && f.Board.IsSettled, 10), "the board is in play");
            KeyReach.AssertAllReachable(f.Host, "level in play");
            f.Host.Click(ButtonNamed(f.Rt, "Pause Button"));
            Settle(f.Host);
            KeyReach.AssertAllReachable(f.Host, "level pause");
            f.Host.TapKey(Key.Escape);
            Settle(f.Host);
            // The Escape before this one closed the pause; this one, with the level running again,
            // asks whether to leave.
            f.Host.TapKey(Key.Escape);
            Settle(f.Host);
            KeyReach.AssertAllReachable(f.Host, "leave question");
            // Escape on the question means stay, so the level is still there to be won in the next
            // lines.
            f.Host.TapKey(Key.Escape);
            Settle(f.Host);
            f.Flow.Goals.CompareGoal("Red Circle");
            f.Flow.Goals.UpdateGoals();
            f.WaitForWinPanel();
            KeyReach.AssertAllReachable(f.Host, "win panel");
        }
        using (var f = new FlowFixture(world))
        {
            f.Host.ConnectPad();
            f.StartPlay();
            // Ten calls use up the ten moves of this level.
            for (int i = 0; i < 10; i++) f.Flow.EndGame.DecreaseCounterValue();
            Assert.True(f.Host.RunUntil(() => f.Flow.LosePanel.activeSelf, 5), "the lose panel");
            Settle(f.Host);
            KeyReach.AssertAllReachable(f.Host, "lose panel");
        }
    }

    [Fact]
    public void The_boss_level_its_start_and_both_end_panels()
    {
        using (var f = new BossFixture())
        {
            GameData.Create(f.Rt, 8);
            f.Rt.FlushPending();
            f.Host.ConnectPad();
            f.Host.Advance(0.6);
            KeyReach.AssertAllReachable(f.Host, "boss start panel");
            f.Host.TapPad(PadButton.South);
            // In the run the focus sits on a KeyRegion and not on a button, so the keys steer the
            // run itself.
            Assert.True(f.Host.RunUntil(() => f.Rt.Input.focus.current is KeyRegion, 1.0), "the run takes the keys");
            Settle(f.Host);
            KeyReach.AssertAllReachable(f.Host, "boss run");
            // The direction is held down until three falls have lost the run, within 40 seconds.
            // It is let go before the panel is checked, so that a held D-pad does not move the
            // focus there.
            f.Host.Pad(PadButton.DpadRight, true);
            Assert.True(f.Host.RunUntil(() => f.Game.currentState == GameSpecialState.lose, 40), "three falls");
            f.Host.Pad(PadButton.DpadRight, false);
            Settle(f.Host);
            KeyReach.AssertAllReachable(f.Host, "boss try again panel");
        }
        using (var f = new BossFixture(fromGate: true))
        {
            GameData.Create(f.Rt, 8);
            f.Rt.FlushPending();
            f.Host.ConnectPad();
            // Both are stopped so that nothing they do gets between the three hits that follow.
            f.Shooter.stop = f.Jumper.stop = true;
            f.StartFight();
            // Three hits win the fight. Each waits out the recovery from the one before it, so
            // that it can count.
            for (int i = 0; i < 3; i++) { f.WaitOutRecovery(); f.HitBoss(); }
            Assert.Equal(GameSpecialState.win, f.Game.currentState);
            f.Host.Advance(2.0);
            KeyReach.AssertAllReachable(f.Host, "boss win panel");
        }
    }

    [Fact]
    public void The_notice_of_an_unreadable_player_file()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        Directory.CreateDirectory(rt.DataDir.Path);
        // The file must be in place before the title loads, and its folder has to exist before it
        // can be written.
        File.WriteAllText(Path.Combine(rt.DataDir.Path, PlayerFile.FileName), "not a player file");
        host.ConnectPad();
        host.LoadScene(SceneNames.Title);
        Settle(host);
        KeyReach.AssertAllReachable(host, "load notice");
        host.TapPad(PadButton.South);
        Settle(host);
        Assert.False(rt.AllObjects.First(o => !o.destroyed && o.name == "Save Notice").activeSelf);
        // Once the notice is gone the focus has to land on the screen behind it, so a player
        // without a mouse can go straight on.
        Assert.Equal("Play Button", rt.Input.focus.ringTarget?.gameObject.name);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_level_editor(int width, int height)
    {
        // The editor gets a folder of its own for its world and its data, removed at the end even
        // if a check fails.
        string dir = Directory.CreateTempSubdirectory("keys-editor-").FullName;
        try
        {
            string world = Path.Combine(dir, "world.json");
            // The editor is opened on a copy, so the default world stays as it is whatever happens
            // here.
            File.Copy(LevelLoader.DefaultWorldPath, world);
            // Declared inside the try block, so the host is disposed before the folder it uses is
            // deleted.
            using var host = new HeadlessHost(dataDir: Path.Combine(dir, "data"), screenWidth: width, screenHeight: height);
            EditorBoot.Configure(host.Runtime, world);
            host.ConnectPad();
            host.LoadScene(SceneNames.Editor);
            Settle(host);
            KeyReach.AssertAllReachable(host, "editor");
        }
        finally { Directory.Delete(dir, true); }
    }
}
