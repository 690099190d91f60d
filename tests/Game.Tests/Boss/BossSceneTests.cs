/*
 * Covers what surrounds the fight: pausing and leaving, cameras, window layout, effects, what a
 * win or a loss does to the player's data, the checkpoint at the gate, and whole plays by bots.
 * The scene and checkpoint tests drive BossFixture by keys and clicks; where lives or opened
 * levels matter, they create a GameData and flush it before reading. The fixture looks its objects
 * up at each use, so it still serves after a scene change. The bot tests need no fixture: they
 * read the results of BossPlay and of the sim command.
 */
using System.Numerics;
using PastryMatch.Tests.Layout;

namespace PastryMatch.Tests.Boss;

/// <summary>The scene around the fight: the start panel's pause, the cameras, the window's turn, the effects and the end buttons.</summary>
public class BossSceneTests
{
    /// <summary>
    /// Two visits are played: one left while the start panel is up, which is free, and one left in
    /// mid-run, which costs a life. The first fixture is disposed before the second is made, so
    /// each visit has a host of its own.
    /// </summary>
    [Fact]
    public void escape_leaves_for_free_before_the_run_and_asks_during_it_stay_runs_on_and_leave_costs_a_life()
    {
        using (var f = new BossFixture())
        {
            var before = GameData.Create(f.Rt, 8);
            f.Rt.FlushPending();
            int full = before.saveData.life;
            f.Host.Advance(0.6);
            f.Host.TapKey(Key.Escape);
            f.Host.Frames(2);
            Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
            Assert.Equal(full, before.saveData.life);
        }
        using var run = new BossFixture();
        var data = GameData.Create(run.Rt, 8);
        run.Rt.FlushPending();
        int lives = data.saveData.life;
        run.PressStart();
        run.HoldRight(true);
        run.Host.Advance(0.5);
        run.HoldRight(false);

        run.Host.TapKey(Key.Escape);
        var question = Named(run, "Leave Container");
        Assert.True(question.activeSelf);
        Assert.Equal(0f, run.Rt.Time.timeScale);
        var held = run.RunnerAt;
        // A second of host time passes with game time stopped, so the runner must be in exactly
        // the same place, even if it was in mid-air when the question came up.
        run.Host.Advance(1.0);
        Assert.Equal(held, run.RunnerAt);
        Assert.Equal(SceneNames.Boss, run.Rt.Scenes.activeScene.name);

        // Escape again is "stay": the run goes on as it was.
        run.Host.TapKey(Key.Escape);
        Assert.False(question.activeSelf);
        run.Host.Frames(1);
        Assert.Equal(1f, run.Rt.Time.timeScale);
        Assert.Equal(lives, data.saveData.life);
        // Time running again is not enough: Escape and the other keys had gone to the question,
        // and the runner has to get them back.
        float x = run.RunnerAt.X;
        run.HoldRight(true);
        run.Host.Advance(0.4);
        run.HoldRight(false);
        Assert.True(run.RunnerAt.X > x + 0.3f, "the keys steer the runner again after Stay");

        // The visible way out: the pause's Leave, through the same question.
        run.Host.Click(Named(run, "Pause Button").GetComponent<Button>()!);
        Assert.True(run.Rt.FindObjectOfType<SettingsPanel>()!.IsOpen);
        Assert.Equal(0f, run.Rt.Time.timeScale);
        run.Host.Click(Named(run, "Leave Button").GetComponent<Button>()!);
        Assert.True(question.activeSelf);
        run.Host.Click(Named(run, "Leave Level Button").GetComponent<Button>()!);
        Assert.Equal(SceneNames.World, run.Rt.Scenes.activeScene.name);
        // The life goes for leaving; opening the question and staying took none. The time scale is
        // checked too, because the pause had set it to 0 and the map would stand still if that
        // were left behind.
        Assert.Equal(lives - 1, data.saveData.life);
        Assert.Equal(1f, run.Rt.Time.timeScale);
    }

    [Fact]
    public void keys_pressed_while_the_leave_question_holds_the_run_do_nothing_when_it_runs_on()
    {
        using var f = new BossFixture();
        f.PressStart();
        f.Host.Advance(1.0);
        f.Host.TapKey(Key.Escape);
        // Stars in play are counted before the keys are pressed. A Space kept from the pause would
        // show as one more in the three frames after the question closes.
        int shots = f.Rt.AllObjects.Count(o => !o.destroyed && o.activeInHierarchy && o.tag == "Projectile");
        f.Host.TapKey(Key.Space);
        f.Host.TapKey(Key.Up);
        f.Host.TapKey(Key.Escape);
        f.Host.Frames(3);
        Assert.Equal(shots, f.Rt.AllObjects.Count(o => !o.destroyed && o.activeInHierarchy && o.tag == "Projectile"));
    }

    private static GameObject Named(BossFixture f, string name) => f.Rt.AllObjects.First(o => !o.destroyed && o.name == name);

    [Fact]
    public void the_start_panel_stops_time_half_a_second_in_and_its_button_keeps_time_running_from_then_on()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        Assert.True(f.Active("UI Camera"));
        Assert.Contains(f.StartPanel.gameObject.GetComponentsInChildren<Text>(), t => t.text == "The Sour Cake");
        Assert.False(f.Active("Main Camera") || f.Active("Follow Camera") || f.Active("Boss Camera"));
        // Time still runs at 0.48 s and has stopped by 0.51 s, which pins the pause to half a
        // second.
        f.Host.Advance(0.48);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        f.Host.Advance(0.03);
        Assert.Equal(0f, f.Rt.Time.timeScale);

        // Frozen: no physics, no timers, however long the player waits.
        var held = f.Runner!.transform.position;
        f.Host.Advance(5.0);
        Assert.Equal(held, f.Runner.transform.position);
        // Host time has moved on by 5 s while game time stays near 0.5, so code that waits on
        // Time.time makes no headway behind the panel.
        Assert.InRange(f.Rt.Time.time, 0.49, 0.51);

        f.Host.Click(f.ButtonOn(f.StartPanel.gameObject, "Button Start"));
        f.Host.Frames(1);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        Assert.True(f.Active("Main Camera") && f.Active("Follow Camera"));
        Assert.False(f.Active("UI Camera"));
        Assert.True(f.StartPanel.GetComponent<Animator>()!.GetBool("Out"));
        Assert.True(f.Object("Fade Panel").GetComponent<Animator>()!.GetBool("StartGame_Bool"));
        // A time scale of 0 written from outside is back at 1 a frame later, so once the start
        // button is pressed this write alone does not pause the run. The leave question, tested
        // above, does hold it at 0.
        f.Rt.Time.timeScale = 0f;
        f.Host.Frames(1);
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 600)]
    // A window kept upright (a size given for the run, or the player's own resize).
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void the_hearts_the_way_to_the_gate_and_the_pause_stand_apart_inside_the_window(int w, int h)
    {
        using var f = new BossFixture(width: w, height: h);
        f.PressStart();
        f.Host.Advance(0.5);
        var parts = new[] { "Hearts", "Progress", "Pause Button" }.Select(n =>
        {
            var r = f.Object(n).GetComponent<UIRect>()!;
            Assert.True(r.gameObject.activeInHierarchy, $"'{n}' is not shown in the run");
            return (Name: n, At: WindowRects.OnScreen(r));
        }).ToArray();
        foreach (var (name, at) in parts)
            WindowRects.AssertInside(f.Host, at, $"'{name}'");
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
            {
                // Boxes overlap when they cross both sideways and up and down, so being apart in
                // one direction is enough. The comparisons are strict: a box that ends at 50 and
                // one that starts at 50 touch and still pass.
                var (a, b) = (parts[i].At, parts[j].At);
                Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom, $"'{parts[i].Name}' and '{parts[j].Name}' overlap at {w}x{h}");
            }
    }

    /// <summary>
    /// Orientation and physics belong to the runtime and outlast the scene, so leaving for the map
    /// has to put both back.
    /// </summary>
    [Fact]
    public void the_window_turns_to_landscape_for_the_boss_level_and_back_upright_after_it()
    {
        using var f = new BossFixture();
        f.Host.Frames(1);
        Assert.Equal(ScreenOrientation.Landscape, f.Rt.Screen.orientation);
        Assert.True(f.Rt.Physics.enabled);
        f.Host.LoadScene(SceneNames.World);
        Assert.Equal(ScreenOrientation.Portrait, f.Rt.Screen.orientation);
        Assert.False(f.Rt.Physics.enabled);
    }

    [Fact]
    public void the_runners_and_the_boss_clips_puff_crumbs_and_steam_that_last_half_a_second()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        f.PressStart();
        int crumbs = 0, clouds = 0;
        // The set seen gathers the distinct puffs met so far, while shown holds those visible now.
        // Adding to shown succeeds on the change from hidden to visible, so a puff that stays up
        // for 50 frames counts once, and the same puff used again counts again.
        var seen = new HashSet<GameObject>();
        var shown = new HashSet<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            f.Host.Frames(1);
            // A puff that is done is hidden and used again: count each showing once.
            foreach (var o in f.Rt.AllObjects)
            {
                if (o.destroyed || (o.name != "Crumble" && o.name != "Cloud")) continue;
                if (!o.activeSelf) { shown.Remove(o); continue; }
                if (shown.Add(o)) { if (o.name == "Crumble") crumbs++; else clouds++; seen.Add(o); }
            }
        }
        // The 200 frames of 0.01 s make 2 s: a crumb every 0.5 s gives about 4 and a cloud every
        // 0.9 s about 2. The ranges leave room for where in its clip each one falls.
        Assert.InRange(crumbs, 3, 5); // one every half second of the run clip
        Assert.InRange(clouds, 2, 3); // one every 0.9 s of the chimney's clip
        // Two of each at most were ever made: later ones are the same puffs shown again.
        Assert.InRange(seen.Count(o => o.name == "Crumble"), 1, 2);

        foreach (var (spawner, name) in new[] { ("Runner Look", "Crumble"), ("Boss Chimney", "Cloud") })
        {
            var at = f.Object(spawner);
            f.Host.Advance(0.3);
            // ToHashSet fixes the visible puffs at this moment; left as a query, it would run
            // after the new puff is made and take it for an old one. No frame passes before the
            // search below, so a puff from the clip cannot slip in.
            var before = at.Children.Where(c => c.name == name && c.activeSelf).ToHashSet();
            if (name == "Crumble") at.GetComponent<InstantiateCrumble>()!.CreateCrumble();
            else at.GetComponent<InstantiateCloud>()!.CreateCloud();
            var made = at.Children.Single(c => c.name == name && c.activeSelf && !before.Contains(c));
            Assert.Same(at, made.Parent);
            Assert.True(Vector2.Distance(at.transform.position.XY(), made.transform.position.XY()) < 0.6f);
            // Visible at 0.49 s and hidden at 0.51 s: together the two checks pin the puff's life
            // to half a second.
            f.Host.Advance(0.49);
            Assert.True(made.activeSelf);
            f.Host.Advance(0.02);
            Assert.False(made.activeSelf);
        }
    }

    [Fact]
    public void beating_the_boss_marks_it_beaten_and_opens_the_level_after_its_gate_not_after_the_level_started_last()
    {
        using var f = new BossFixture(fromGate: true);
        var data = GameData.Create(f.Rt, WorldScene.BossAfterLevel + 3);
        f.Rt.FlushPending();
        // Level 4 is stored as the one started last. A win that opened the next level by this
        // value would show in entry 5, which is checked below to be still closed.
        f.Rt.Prefs.SetInt(PrefKeys.CurrentLevel, 4);
        // With the boss's shots and jumps stopped, the runner is not worn down while the three
        // hits are made.
        f.Shooter.stop = f.Jumper.stop = true;
        f.StartFight();
        // The boss shrugs stars off until toughUntil has passed, so without the wait between them
        // the three stars would not all count.
        for (int i = 0; i < 3; i++) { f.HitBoss(); f.WaitOutRecovery(); }
        f.Host.Advance(0.5);
        // Stored with the win: closing the window on the win panel keeps it.
        var saved = PlayerFileReader.ReadFile(Path.Combine(f.Rt.DataDir.Path, PlayerFile.FileName)).Record!;
        Assert.True(saved.isActive[WorldScene.BossAfterLevel]);
        Assert.Equal(1, f.Rt.Prefs.GetInt(PrefKeys.BossBeaten));
        f.Host.Click(f.ButtonOn(f.Object("You Win Panel"), "Button Map"));
        Assert.False(data.saveData.isActive[5]);
        Assert.True(data.saveData.isActive[WorldScene.BossAfterLevel]);
        Assert.Equal(5, data.saveData.life);
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        Assert.Equal(1f, f.Rt.Time.timeScale);
    }

    /// <summary>
    /// Both buttons cost the same life, so going to the map is no cheaper than trying again. The
    /// window follows the scene: upright for the map, landscape for another try.
    /// </summary>
    [Theory]
    [InlineData("Button Map", SceneNames.World)]
    [InlineData("Button Retry", SceneNames.Boss)]
    public void the_try_again_buttons_take_a_life_and_lead_to_the_map_or_into_the_boss_level_again(string button, string scene)
    {
        using var f = new BossFixture();
        var data = GameData.Create(f.Rt, 8);
        f.Rt.FlushPending();
        int lives = data.saveData.life;
        f.PressStart();
        f.HoldRight(true);
        Assert.True(f.Host.RunUntil(() => f.Game.currentState == GameSpecialState.lose, 40), "three falls");
        f.HoldRight(false);
        f.Host.Click(f.ButtonOn(f.Object("Try Again Panel"), button));
        Assert.Equal(lives - 1, data.saveData.life);
        Assert.Equal(scene, f.Rt.Scenes.activeScene.name);
        Assert.Equal(scene == SceneNames.Boss ? ScreenOrientation.Landscape : ScreenOrientation.Portrait, f.Rt.Screen.orientation);
    }
}

/// <summary>The gate as a checkpoint: a retry after a lost fight starts there, anything else starts at the beginning.</summary>
public class BossCheckpointTests
{
    /// <summary>
    /// Gives the try-again panel half a second, then clicks its Retry, which loads the scene anew.
    /// Objects taken from the fixture before this call belong to the old scene, so read them from
    /// it again afterwards.
    /// </summary>
    private static void Retry(BossFixture f)
    {
        f.Host.Advance(0.5);
        f.Host.Click(f.ButtonOn(f.Object("Try Again Panel"), "Button Retry"));
        Assert.Equal(SceneNames.Boss, f.Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void a_lost_fight_is_retried_from_the_last_cake_before_the_gate_and_the_map_forgets_the_gate()
    {
        using var f = new BossFixture();
        var data = GameData.Create(f.Rt, 8);
        f.Rt.FlushPending();
        f.PressStart();
        // This bot crosses the run with care but neither dodges nor shoots, so it reaches the
        // fight and then loses it, which is the case the checkpoint is for.
        var bot = new StandStillBot(0);
        Assert.True(f.Play(bot, () => f.BossController.bossStart, 60), "the careful bot reached the fight");
        Assert.True(f.Play(bot, () => f.Game.currentState == GameSpecialState.lose, 20), "lost the fight");
        Retry(f);

        var checkpoint = BossLevelLayout.CheckpointCake.Top;
        Assert.Equal(checkpoint.X, f.RunnerAt.X, 3);
        Assert.Contains(f.StartPanel.gameObject.GetComponentsInChildren<Text>(), t => t.text == "Back at the gate");
        Assert.Equal(3, f.Player.hearts);
        f.PressStart();
        f.Host.Frames(2);
        // Compared to one decimal, the last cake before the gate already counts as the whole way.
        Assert.Equal(1f, f.Hud.Progress, 1);
        // Played on from there it is the same fight.
        Assert.True(f.Play(new StandStillBot(0), () => f.BossController.bossStart, 10));
        Assert.True(data.saveData.life < 5); // the retry took a life, as every retry does
    }

    /// <summary>
    /// One runtime goes through three visits: from the gate, from the map, and a retry after three
    /// falls. A checkpoint left over from the first would put the runner near the gate in the later
    /// ones.
    /// </summary>
    [Fact]
    public void a_run_lost_before_the_gate_is_retried_from_the_start_and_so_is_a_visit_from_the_map()
    {
        using var f = new BossFixture(fromGate: true);
        GameData.Create(f.Rt, 8);
        f.Rt.FlushPending();
        f.PressStart();
        Assert.True(f.Play(new StandStillBot(0), () => f.Game.currentState == GameSpecialState.lose, 20), "lost the fight");
        f.Host.Advance(0.5);
        f.Host.Click(f.ButtonOn(f.Object("Try Again Panel"), "Button Map"));
        Assert.Equal(SceneNames.World, f.Rt.Scenes.activeScene.name);
        f.Host.Frames(2);
        Assert.Null(BossCheckpoint.Find(f.Rt));
        f.Host.LoadScene(SceneNames.Boss);
        Assert.Equal(BossLevelLayout.RunnerStart.X, f.RunnerAt.X, 3);

        f.PressStart();
        f.HoldRight(true);
        // These hearts are lost on the run, before the gate, so the retry has no checkpoint to use
        // and begins at RunnerStart.
        Assert.True(f.Host.RunUntil(() => f.Game.currentState == GameSpecialState.lose, 40), "fell three times");
        f.HoldRight(false);
        Retry(f);
        Assert.Equal(BossLevelLayout.RunnerStart.X, f.RunnerAt.X, 3);
        Assert.Null(BossCheckpoint.Find(f.Rt));
    }
}

/// <summary>The bots of the boss level in the suite: a few plays each (the published figures come from sim --boss).</summary>
public class BossBotTests
{
    [Fact]
    public void the_idle_bot_never_wins_and_holding_right_loses_on_the_run()
    {
        // The idle play is ended by its cap of 60 s, with neither a win nor a loss, while the
        // runner bot loses its three hearts to falls.
        var idle = new BossPlay { Seed = 1, Bot = "idle", MaxSeconds = 60 }.Run();
        Assert.Equal("timeout", idle.Result);
        Assert.False(idle.ReachedGate);
        var runner = new BossPlay { Seed = 1, Bot = "runner" }.Run();
        Assert.Equal("lose", runner.Result);
        Assert.Equal(3, runner.Falls);
    }

    [Fact]
    public void holding_right_and_hammering_space_from_the_gate_loses_the_fight()
    {
        // ToList runs the six plays once; a bare query would play them again for each check. One
        // lucky win is let through, and the average of more than 2 shots shows that the bot did
        // not lose for want of firing.
        var plays = Enumerable.Range(1, 6).Select(s => new BossPlay { Seed = s, Bot = "runner", FromGate = true }.Run()).ToList();
        Assert.True(plays.Count(p => p.Won) <= 1, string.Join(", ", plays.Select(p => p.Result)));
        Assert.True(plays.Average(p => p.Shots) > 2);
    }

    [Fact]
    public void the_careful_bot_crosses_the_run_and_beats_the_boss_most_times()
    {
        var plays = Enumerable.Range(1, 5).Select(s => new BossPlay { Seed = s, Bot = "fighter" }.Run()).ToList();
        Assert.All(plays, p => Assert.True(p.ReachedGate));
        // One loss in the five seeds is allowed in the fight, but none on the way there. A won
        // play must also show exactly three hits on the boss.
        Assert.True(plays.Count(p => p.Won) >= 4, string.Join(", ", plays.Select(p => p.Result)));
        Assert.All(plays.Where(p => p.Won), p => Assert.Equal(3, p.BossHits));
    }

    [Fact]
    public void sim_boss_prints_a_summary_with_the_win_rate_and_refuses_an_unknown_bot()
    {
        var out1 = new StringWriter();
        var err = new StringWriter();
        Assert.Equal(0, SimCommand.Run(new[] { "--boss", "--bot", "runner", "--plays", "2", "--json", "--threads", "1" }, out1, err));
        // The summary is the last line, after one "end" line for each play. Trim comes before
        // Split because a newline at the end of the text would make the last piece empty.
        var last = out1.ToString().Trim().Split('\n').Last();
        using var doc = System.Text.Json.JsonDocument.Parse(last);
        Assert.Equal("summary", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal(0.0, doc.RootElement.GetProperty("win_rate").GetDouble());
        Assert.Equal(2, doc.RootElement.GetProperty("plays").GetInt32());
        Assert.Equal(2, out1.ToString().Split('\n').Count(l => l.Contains("\"event\":\"end\"")));

        var bad = new StringWriter();
        // An unknown bot gives exit code 2, and the message with the accepted names goes to the
        // error writer, so normal output stays free for results.
        Assert.Equal(2, SimCommand.Run(new[] { "--boss", "--bot", "greedy" }, new StringWriter(), bad));
        Assert.Contains("idle, runner or fighter", bad.ToString());
    }
}
