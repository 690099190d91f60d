/*
 * Plays levels on a headless host or through the lab's bots, records them, and checks that the
 * recordings play back to the same board, score and result. Recordings come from two sources:
 * RecordedPlay, driven by pointer and panel buttons, and RecordLabPlay, driven by a bot with a
 * seed and a cap on moves. They then go to ReplayCheck, to ReplayRun and ReplayViewer, or through
 * Tool to the command line, some of them after their text has been altered. Playback uses a
 * freshly loaded world, because a replay is refused when its level's record differs. Recordings
 * are read back from disk, so writer and reader are exercised as well.
 */
using System.Text;

namespace PastryMatch.Tests.Replays;

public class ReplayTests
{
    /// <summary>
    /// A time level played as a player plays it: waits on the start panel, swipes, a touch that
    /// only takes the hint away, a pause in which the animations are made fast, and the clock run out.
    /// </summary>
    private static Replay PlayTimeLevel(RecordedPlay p)
    {
        // The board takes swipes only after the start panel, and Swipe looks for line-making swaps
        // on the board as it stands, hence a Rest before each swipe.
        p.Start(waitOnPanel: 2.3);
        Assert.True(p.Rest());
        p.Swipe(0);
        Assert.True(p.Rest());
        // Long enough for the idle hint to show, then a touch that is no swipe takes it away.
        p.Host.Advance(MainScene.HintDelay + 1);
        Assert.NotNull(p.Rt.FindObjectOfType<HintManager>()!.currentHint);
        // The touch is not recorded: the hint it took away comes back later in the play, not in its replay.
        p.Tap(0, 0);
        p.Host.Advance(MainScene.HintDelay + 1);
        Assert.NotNull(p.Rt.FindObjectOfType<HintManager>()!.currentHint);
        p.Swipe(1);
        Assert.True(p.Rest());
        p.Pause();
        p.Host.Advance(1.7);
        p.Rt.Find("Fast animations Toggle")!.GetComponent<Toggle>()!.isOn = true;
        p.Host.Advance(0.4);
        p.Resume();
        // The index k goes on from the two swipes above, and Swipe wraps it by the number of swaps
        // found. The end of play is tested again after Rest, because the clock can run out while
        // the board settles and no swipe may follow that. If the board does not settle within
        // Rest's 60 seconds, the loop ends.
        for (int k = 2; !p.Over; k++)
        {
            if (!p.Rest()) break;
            if (p.Over) break;
            p.Swipe(k);
        }
        // The file is read once no recorder is recording, which also holds when there is no
        // recorder left. RecordedPlay.File then falls back on the shelf's last finished play.
        Assert.True(p.Host.RunUntil(() => ReplayRecorder.Of(p.Rt) is not { Recording: true }, 30), "the play never came to rest after its end");
        return p.Recording();
    }

    /// <summary>
    /// Both frame lengths run the same script. Each recording must carry its own frame length,
    /// since playback has to advance in the same steps to reach the same board.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)] // the window's frames
    [InlineData(0.02)]       // the lab's
    public void a_time_level_played_through_the_pointer_and_panels_replays_to_the_same_board_score_and_goals(double frame)
    {
        using var p = new RecordedPlay(level: 5, frameSeconds: frame);
        var recorded = PlayTimeLevel(p);
        // The doubles are compared exactly, so the header must keep the full value of 1/60 through
        // writing and reading, not a rounded one.
        Assert.Equal(1.0 / 60.0 == frame ? 1.0 / 60.0 : 0.02, recorded.Header.FrameSeconds);
        Assert.Contains(recorded.Events, e => e.Kind == ReplayEventKind.pause);
        Assert.Contains(recorded.Events, e => e.Kind == ReplayEventKind.speed && e.Value == GameSettings.FastSpeed);
        // PlayTimeLevel makes two swipes by itself, so a third shows that its closing loop played
        // on after the pause, with the fast animations.
        Assert.True(recorded.Swipes >= 3);
        Assert.NotNull(recorded.End);
        // The rows are joined into one string, so a failure prints the two boards whole. This ties
        // the recorded end to the live board before playback is compared with that end.
        Assert.Equal(string.Join("/", BoardText.Rows(p.Board)), string.Join("/", recorded.End!.Board));

        // The replay runs in a world loaded anew and not in p.World, so nothing can carry over
        // from the play through a shared level object.
        var check = ReplayCheck.Play(recorded, RecordedPlay.LoadWorld());
        Assert.Null(check.Refusal);
        // Assert.True is used with the difference as its message, so a failing test names the
        // frame and what differed there.
        Assert.True(check.Run!.Difference == null, check.Run.Difference);
        Assert.Equal(recorded.End.Result, check.Final!.Result);
        Assert.Equal(recorded.End.Score, check.Final.Score);
        Assert.Equal(recorded.End.Board, check.Final.Board);
    }

    [Fact]
    public void the_first_frame_that_differs_is_named_when_a_recording_no_longer_matches_its_play()
    {
        using var p = new RecordedPlay(level: 4);
        p.Start(1);
        // Three swipes are needed: the second is altered below, and its effect is expected to be
        // reported before the third.
        for (int k = 0; k < 3; k++) { Assert.True(p.Rest()); p.Swipe(k); }
        Assert.True(p.Rest());
        p.Pause(); // the play is left from the pause: its end is "left"
        p.Host.Advance(0.3);
        p.Resume();
        p.Rt.Scenes.LoadScene(SceneNames.World);
        p.Host.Frames(2);
        string text = File.ReadAllText(p.File);
        var world = RecordedPlay.LoadWorld();
        // The untouched text must replay without a difference first, otherwise a difference in the
        // altered copies would prove nothing about the alteration.
        Assert.Null(ReplayCheck.Play(Parse(text), world).Run!.Difference);

        // ElementAt counts from zero, so 1 is the swipe whose line holds "move":2, the line that
        // the second case rewrites.
        var secondSwipe = Parse(text).Events.Where(e => e.Kind == ReplayEventKind.swipe).ElementAt(1);
        // Each case pairs one alteration with the place where it must first be noticed. A
        // different board seed shows before move 1, a turned second swipe shows at the check
        // before move 3, and a changed final score shows only at the end, since the moves
        // themselves still match.
        var cases = new (string What, Func<string, string> Tamper, string Expected)[]
        {
            ("another board seed", t => Replace(t, "\"board\":" + Parse(t).Header.BoardSeed + ",", "\"board\":12345,"), "before move 1: the board is not the one recorded"),
            ("the second swipe turned", t => ReplaceLine(t, l => l.Contains("\"move\":2,"), l => l.Replace("\"angle\":" + Angle(secondSwipe), "\"angle\":" + Turned(secondSwipe))), "before move 3"),
            ("another score at the end", t => ReplaceLine(t, l => l.Contains("\"e\":\"end\""), l => System.Text.RegularExpressions.Regex.Replace(l, "\"score\":\\d+", "\"score\":99999")), "at the end: the score is"),
        };
        foreach (var (what, tamper, expected) in cases)
        {
            // Each alteration starts from the same recorded text and a fresh world, so the cases
            // do not build on one another.
            var run = ReplayCheck.Play(Parse(tamper(text)), RecordedPlay.LoadWorld()).Run!;
            // A null difference makes the comparison with true fail, so an alteration that went
            // unnoticed is reported as "no difference found" together with the name of its case.
            Assert.True(run.Difference?.Contains(expected) == true, $"{what}: {run.Difference ?? "no difference found"}");
            Assert.StartsWith("frame ", run.Difference);
        }
    }

    [Fact]
    public void a_play_whose_frames_changed_length_is_marked_and_never_shown_as_if_it_were_exact()
    {
        using var p = new RecordedPlay(level: 4);
        p.Start(0.5);
        Assert.True(p.Rest());
        // The recording began at RecordedPlay's default of 1/60 second, so from here on the frames
        // no longer match the length in its header.
        p.Host.FrameSeconds = 0.03; // a host that lets its frames run long
        p.Swipe();
        Assert.True(p.Rest());
        // The play has not been won or lost, so the recorder is told to finish before its file is
        // read.
        ReplayRecorder.Of(p.Rt)!.Finish();
        var replay = p.Recording();
        // One unsteady event marks the whole play, however many long frames follow the first.
        Assert.Single(replay.Events, e => e.Kind == ReplayEventKind.unsteady);
        Assert.Contains("not all of one length", ReplayRun.Refusal(replay, RecordedPlay.LoadWorld()));
    }

    [Fact]
    public void a_replay_whose_level_record_changed_says_so_and_plays_nothing()
    {
        var replay = RecordLabPlay(level: 4, seed: 7, moves: 2, out _);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(LevelLoader.DefaultWorldPath))!;
        // The array counts from zero, so index 3 is level 4, the one recorded above. Changing its
        // move or time counter alters the level's record while the level can still be loaded.
        json["levels"]![3]!["endGameRequirements"]!["counterValue"] = 21;
        var changed = LevelLoader.LoadText(json.ToJsonString(), "world.json", GameLevelTemplates.Instance).World!;
        string? no = ReplayRun.Refusal(replay, changed);
        Assert.NotNull(no);
        Assert.Contains("the level has changed since", no);
        // The same replay is accepted with the unchanged world, which shows that the refusal came
        // from the altered level and not from the recording.
        Assert.Null(ReplayRun.Refusal(replay, RecordedPlay.LoadWorld()));

        // This world holds the first level and no other, so level 4 cannot be looked up. That is a
        // different refusal from a level that exists but has changed.
        var missing = LevelLoader.LoadText("{\"levels\":[" + json["levels"]![0]!.ToJsonString() + "]}", "small.json", GameLevelTemplates.Instance).World!;
        Assert.Contains("does not have", ReplayRun.Refusal(replay, missing));
    }

    [Fact]
    public void the_replay_tool_exits_by_what_it_found_and_never_stops_in_a_stack_trace()
    {
        string dir = TempDir();
        try
        {
            // One valid recording is the base for the altered files below, and each of them leads
            // to its own exit code or message.
            RecordLabPlay(level: 4, seed: 7, moves: 3, out string file, dir);
            var (code, output, _) = Tool("replay", file);
            Assert.Equal(ReplayCommand.Same, code);
            Assert.Contains("the same: level 4", output);

            string bad = Path.Combine(dir, "bad.replay");
            // The swipes recorded at angle 0 are turned to 90, so the file still parses but plays
            // differently. The seed and bot must yield at least one swipe at angle 0, or the copy
            // would be identical and the tool would answer Same.
            File.WriteAllText(bad, File.ReadAllText(file).Replace("\"angle\":0", "\"angle\":90"));
            var differs = Tool("replay", bad);
            Assert.Equal(ReplayCommand.Differs, differs.Code);
            Assert.Contains("differs at frame", differs.Err);

            string foreign = Path.Combine(dir, "foreign.replay");
            File.WriteAllBytes(foreign, new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0 });
            var unreadable = Tool("replay", foreign);
            Assert.Equal(ReplayCommand.Unreadable, unreadable.Code);
            Assert.Contains("not a Pastry Match replay", unreadable.Err);

            string newer = Path.Combine(dir, "newer.replay");
            File.WriteAllText(newer, File.ReadAllText(file).Replace("\"format\":1,", "\"format\":7,"));
            Assert.Contains("made by a newer game", Tool("replay", newer).Err);

            string other = Path.Combine(dir, "other.replay");
            // The replacement is again 16 hex digits, so the file passes the format check and is
            // refused for not matching the level. Text that is not hex would end as Unreadable
            // instead.
            File.WriteAllText(other, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(file), "\"level_record\":\"[0-9a-f]+\"", "\"level_record\":\"0123456789abcdef\""));
            var refused = Tool("replay", other);
            Assert.Equal(ReplayCommand.Refused, refused.Code);
            Assert.Contains("the level has changed since", refused.Err);

            // A path that does not exist and a missing argument must both come back as an exit
            // code, not as an exception thrown out of Program.Run.
            Assert.Equal(ReplayCommand.Unreadable, Tool("replay", Path.Combine(dir, "none.replay")).Code);
            Assert.Equal(ReplayCommand.Unreadable, Tool("replay").Code);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void a_play_saved_from_the_pause_replays_to_that_moment_and_sits_next_to_the_log()
    {
        using var p = new RecordedPlay(level: 4);
        p.Start(0.8);
        Assert.True(p.Rest());
        p.Swipe(0);
        Assert.True(p.Rest());
        p.Pause();
        p.Host.Advance(0.5);
        p.Host.Click(p.Button("Save Play Button"));
        // Single throws unless there is exactly one saved play, so a click that saved nothing or
        // saved twice fails here.
        var saved = Directory.GetFiles(p.Rt.DataDir.Path, "saved-play-*.replay").Single();
        Assert.Equal(p.Rt.DataDir.Path, Path.GetDirectoryName(saved));
        Assert.Contains(Path.GetFileName(saved), p.Rt.Find("Save Play Status")!.GetComponent<Text>()!.text);
        var replay = ReplayFile.Read(saved);
        // The play has no result yet, so the saved copy gets an end of its own, "paused", and
        // playback has a board and score to compare at that point.
        Assert.Equal("paused", replay.End!.Result);
        Assert.Equal(1, replay.End.Moves);
        var check = ReplayCheck.Play(replay, RecordedPlay.LoadWorld());
        Assert.True(check.Run!.Difference == null, check.Run.Difference);
        // The play itself goes on being recorded.
        Assert.True(ReplayRecorder.Of(p.Rt)!.Recording);
    }

    [Fact]
    public void watch_again_shows_the_play_on_a_runtime_of_its_own_and_leaves_the_game_as_it_was()
    {
        using var p = new RecordedPlay(level: 4);
        p.Start(0.5);
        // Rest can bring the play to its end, so Over is asked again before the swipe, which would
        // otherwise go to a finished board.
        while (!p.Over) { Assert.True(p.Rest()); if (!p.Over) p.Swipe(); }
        // The panel has popped in (after a win's finish has fired the moves left).
        Assert.True(p.Host.RunUntil(() => p.Rt.Find("Watch Again Button") != null, 30));
        p.Host.Advance(1.5);
        // The folder listing and three preferences are taken before the click, so that anything
        // the viewer stored among them shows up in the comparison at the end.
        string replays = Path.Combine(p.Rt.DataDir.Path, ReplayShelf.FolderName);
        var filesBefore = Directory.GetFiles(replays).Order().ToArray();
        string prefsBefore = string.Join(",", new[] { PrefKeys.Level, PrefKeys.LevelScore, PrefKeys.LevelStar }.Select(k => p.Rt.Prefs.GetInt(k)));
        p.Host.Click(p.Button("Watch Again Button"));
        var guest = p.Rt.Guest;
        Assert.NotNull(guest);
        var viewer = Assert.IsType<ReplayViewer>(guest!.Driver);
        // The guest must be a separate runtime, because the viewer's quit, checked below, may not
        // close the game.
        Assert.NotSame(p.Rt, guest);

        var input = new DriverInput();
        // The viewer is driven by hand at 60 frames a second. The cap of 20,000 frames is about
        // 333 seconds, so a run that never ends fails at the next assertion and does not hang the
        // test.
        for (int i = 0; i < 20_000 && !viewer.Run.Ended; i++) viewer.Drive(1.0 / 60.0, input);
        Assert.True(viewer.Run.Ended);
        Assert.True(viewer.Run.Difference == null, viewer.Run.Difference);
        Assert.Equal(viewer.Run.Replay.Swipes, viewer.Run.SwipesDone);

        // Escape must ask the guest to quit and leave the game's own runtime running.
        input.KeysDown.Add(Key.Escape);
        viewer.Drive(1.0 / 60.0, input);
        Assert.True(guest.QuitRequested);
        Assert.False(p.Rt.QuitRequested);
        // Watching wrote nothing of the game's: no play recorded, no preference changed.
        Assert.Equal(filesBefore, Directory.GetFiles(replays).Order().ToArray());
        Assert.Equal(prefsBefore, string.Join(",", new[] { PrefKeys.Level, PrefKeys.LevelScore, PrefKeys.LevelStar }.Select(k => p.Rt.Prefs.GetInt(k))));
        // The test took hold of the guest directly, so it also shuts it down and disposes it
        // before the host goes at the end of the method.
        guest.Shutdown();
        guest.Dispose();
    }

    [Fact]
    public void the_viewer_pauses_steps_one_move_and_changes_speed_from_its_keys()
    {
        var replay = RecordLabPlay(level: 4, seed: 7, moves: 4, out _);
        using var host = new HeadlessHost();
        // StopAtDifference is off, so a difference would not end the run, and this test is about
        // the controls alone. The viewer gets the host's Quit as its way to close, which makes
        // closing visible as QuitRequested.
        var run = new ReplayRun(replay, RecordedPlay.LoadWorld(), host.Runtime) { StopAtDifference = false };
        var viewer = new ReplayViewer(run, host.Runtime.Quit);
        viewer.Begin();
        var input = new DriverInput();
        // Keys are down in the first frame and cleared from the next, as with a single press. Were
        // Space left down for 120 frames, it could toggle the pause again and again.
        void Drive(int frames, params Key[] keys)
        {
            for (int i = 0; i < frames; i++)
            {
                input.Clear();
                if (i == 0) input.KeysDown.AddRange(keys);
                viewer.Drive(1.0 / 60.0, input);
            }
        }

        Drive(1, Key.Space);
        Assert.True(viewer.Paused);
        var at = run.Now;
        Drive(120);
        Assert.Equal(at, run.Now); // paused: not a frame runs

        Drive(1, Key.Right);
        // Advancing frame by frame stops right where the first swipe is done, while its touch can
        // still be found. The cap is 4000 frames, about 67 seconds at normal speed.
        for (int i = 0; i < 4000 && run.SwipesDone == 0; i++) Drive(1);
        Assert.Single(host.Runtime.FindObjectsOfType<ReplayTouch>()); // the swipe's touch is drawn
        // After a step the viewer must pause by itself. These frames would be long enough to go on
        // to further swipes, so a count still at 1 shows that it stopped once the board had
        // settled.
        Drive(4000);
        Assert.True(viewer.Paused);
        Assert.Equal(1, run.SwipesDone);
        Assert.True(run.Board!.IsSettled);
        Drive(1, Key.Right);
        Drive(4000);
        Assert.Equal(2, run.SwipesDone);

        Assert.Equal(1, viewer.Speed);
        // Each press doubles the speed, from 1 to 2 to 4, and this works while the viewer is
        // paused.
        Drive(1, Key.Up);
        Assert.Equal(2, viewer.Speed);
        Drive(1, Key.Up);
        Assert.Equal(4, viewer.Speed);
        // Space ends the pause left by the last step, so that steps are counted while the replay
        // runs at 4×.
        Drive(1, Key.Space);
        var before = run.Now.Step;
        Drive(60);
        // A second of the viewer's time at 4× is about four seconds of play: 200 steps, give or take a frame.
        Assert.InRange(run.Now.Step - before, 190, 210);

        Drive(1, Key.Escape);
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void the_viewer_answers_a_gamepad_alone_so_a_player_without_keys_can_pause_step_and_close_it()
    {
        var replay = RecordLabPlay(level: 4, seed: 7, moves: 2, out _);
        using var host = new HeadlessHost();
        var run = new ReplayRun(replay, RecordedPlay.LoadWorld(), host.Runtime) { StopAtDifference = false };
        var viewer = new ReplayViewer(run, host.Runtime.Quit);
        viewer.Begin();
        var input = new DriverInput();
        // Buttons are down for the first frame of a call, and no key is ever added, so whatever
        // the viewer does here it does for the pad.
        void Drive(int frames, params PadButton[] buttons)
        {
            for (int i = 0; i < frames; i++)
            {
                input.Clear();
                if (i == 0) input.PadDown.AddRange(buttons);
                viewer.Drive(1.0 / 60.0, input);
            }
        }

        Drive(1, PadButton.South);
        Assert.True(viewer.Paused);
        Drive(1, PadButton.DpadRight);
        // The replay holds up to two moves, and these frames leave time for both. A count of 1
        // therefore shows that the step paused after its move.
        Drive(4000);
        Assert.Equal(1, run.SwipesDone);
        Assert.True(viewer.Paused);
        Drive(1, PadButton.DpadUp);
        Assert.Equal(2, viewer.Speed);
        Drive(1, PadButton.DpadDown);
        Assert.Equal(1, viewer.Speed);
        Drive(1, PadButton.East);
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void the_lab_records_each_play_on_request_and_each_recording_replays()
    {
        string dir = TempDir();
        try
        {
            var o = new StringWriter();
            Assert.Equal(0, SimCommand.Run(new[] { "--level", "11", "--bot", "greedy", "--plays", "2", "--seed", "4", "--threads", "2", "--record", dir }, o, TextWriter.Null, new ManualClock(new DateTime(2026, 1, 1))));
            // The order of files from the directory is not defined, so both the found and the
            // expected names are sorted before they are compared.
            var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            // Named by each play's own seed, so either replays alone with sim --seed.
            Assert.Equal(new[] { "lab-L11-s4.replay", $"lab-L11-s{LabRun.PlaySeed(4, 2)}.replay" }.Order().ToArray(), files);
            foreach (var f in files)
            {
                var r = ReplayFile.Read(Path.Combine(dir, f!));
                Assert.Equal("lab", r.Header.Source);
                // The bounds on size catch a recording that is nearly empty as well as one that
                // grows far beyond the few events of a play.
                Assert.InRange(new FileInfo(Path.Combine(dir, f!)).Length, 500, 16_000);
                Assert.Null(ReplayCheck.Play(r, RecordedPlay.LoadWorld()).Run!.Difference);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void rerecording_leaves_an_unchanged_play_alone_and_moves_swipes_the_board_is_not_ready_for()
    {
        string dir = TempDir();
        try
        {
            RecordLabPlay(level: 4, seed: 7, moves: 4, out string file, dir);
            byte[] before = File.ReadAllBytes(file);
            // Rerecording a play that still fits must leave the very same bytes, so that running
            // it over a folder changes no file without need.
            var same = ReplayCheck.Rerecord(file, WorldSource.Default());
            Assert.False(same.Changed);
            Assert.Equal(before, File.ReadAllBytes(file));

            // As if the rules had made moves come to rest later: every swipe now comes too early.
            var r = ReplayFile.Read(file);
            // Only the swipes move, by 30 steps, or 0.6 seconds at the lab's 0.02 seconds a step.
            // They now fall at moments when the board is still moving.
            foreach (var e in r.Events.Where(e => e.Kind == ReplayEventKind.swipe)) e.Step -= 30;
            File.WriteAllText(file, ReplayCheck.Text(r));
            var moved = ReplayCheck.Rerecord(file, WorldSource.Default());
            Assert.True(moved.Changed);
            var again = ReplayFile.Read(file);
            // The swipes must be moved and not dropped, so their number stays the same. The new
            // file must then replay without a difference.
            Assert.Equal(r.Swipes, again.Swipes);
            Assert.Null(ReplayCheck.Play(again, RecordedPlay.LoadWorld()).Run!.Difference);

            var o = new StringWriter();
            // The file was rerecorded just above, so a second pass over the whole folder finds
            // nothing to do and reports it as unchanged.
            Assert.Equal(0, ReplayCommand.Run(new[] { "rerecord", dir }, o, TextWriter.Null));
            Assert.Contains("unchanged: lab-L04-s7.replay", o.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void the_replays_folder_keeps_the_last_plays_and_each_levels_best_won_play_and_nothing_else_is_touched()
    {
        using var host = new HeadlessHost();
        string folder = TempDir();
        try
        {
            var shelf = ReplayShelf.Create(host.Runtime, folder);
            host.Frames(1);
            // The padded numbers make the names sort in the order of i: 4 gives
            // 20260101-120000-004-L04.replay and 54 gives 20260101-120000-054-L04.replay.
            string Play(int i) => Path.Combine(folder, $"20260101-1200{i / 60:00}-{i % 60:000}-L04.replay");
            var source = RecordLabPlay(level: 4, seed: 7, moves: 2, out string recorded);
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
            File.WriteAllText(Path.Combine(folder, "my-favourite.replay"), "mine");
            // Five plays more than the shelf keeps are finished, here 0 to 54, so 0 to 4 must go
            // and 5 to 54 stay.
            for (int i = 0; i < ReplayShelf.KeepPlays + 5; i++)
            {
                File.Copy(recorded, Play(i));
                // Plays 3 and 7 are wins with 900 and 500 points, and the rest are losses with
                // 5000. A best play chosen by score alone would be a loss, and one chosen by the
                // latest win would be play 7.
                var end = new ReplayEnd { Result = i is 3 or 7 ? "win" : "lose", Score = i == 7 ? 500 : i == 3 ? 900 : 5000 };
                shelf.Finished(Play(i), end, 4, inFolder: true);
            }
            var left = Directory.GetFiles(folder).Select(Path.GetFileName).ToHashSet();
            // Counting by the prefix "2026" leaves out the best play and the two foreign files,
            // which do not use up places among the kept plays.
            Assert.Equal(ReplayShelf.KeepPlays, left.Count(n => n!.StartsWith("2026", StringComparison.Ordinal)));
            // Play 4 is the newest that must be gone and play 54 the last one finished, so these
            // two names pin down which end of the list is trimmed.
            Assert.DoesNotContain(Path.GetFileName(Play(4)), left);
            Assert.Contains(Path.GetFileName(Play(54)), left);
            Assert.Contains("notes.txt", left);
            Assert.Contains("my-favourite.replay", left);
            // The better of the two wins stays the best, though the copy it came from is long gone.
            Assert.Contains("best-L04.replay", left);
            Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(ReplayShelf.BestFile(folder, 4)));
            Assert.Equal(Play(54), shelf.lastFinished);
            Assert.NotNull(source);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void damaged_and_foreign_files_are_refused_with_the_line_and_the_field()
    {
        var good = RecordLabPlay(level: 4, seed: 7, moves: 1, out string file);
        string text = File.ReadAllText(file);
        string[] lines = text.TrimEnd('\n').Split('\n');
        // Cases that spoil the header itself, such as a duplicate field, are answered as not being
        // a replay at all, apart from a newer format and bad field values, which are named. The
        // bad fingerprint has the right length of 16 characters, so it is the digits that are
        // refused.
        var cases = new (string What, string Text, string Expected)[]
        {
            ("empty", "", "empty: not a Pastry Match replay"),
            ("a player file", "\u0000\u0001\u0000\u0000\u0000\u00ff\u00ff", "not a Pastry Match replay"),
            ("some other JSON", "{\"levels\":[]}\n", "not a Pastry Match replay"),
            ("a newer format", text.Replace("\"format\":1,", "\"format\":2,"), "made by a newer game (replay format 2)"),
            ("a damaged line", lines[0] + "\n{\"e\":\"swipe\",\"step\":\n", "line 2: damaged"),
            ("a missing field", lines[0] + "\n{\"e\":\"start\",\"idle\":0}\n", "line 2: field 'step' is missing"),
            ("a wrong type", lines[0] + "\n{\"e\":\"start\",\"step\":\"soon\",\"idle\":0}\n", "field 'step' must be a whole number"),
            ("out of range", lines[0] + "\n{\"e\":\"cheat\",\"step\":4,\"idle\":0,\"col\":40,\"row\":0}\n", "field 'col' must lie between 0 and 11"),
            ("a step for ever away", lines[0] + "\n{\"e\":\"start\",\"step\":99999999999,\"idle\":0}\n", "field 'step' must lie between"),
            ("an unknown line", lines[0] + "\n{\"e\":\"teleport\",\"step\":4,\"idle\":0}\n", "unknown kind of line 'teleport'"),
            ("out of order", lines[0] + "\n{\"e\":\"start\",\"step\":9,\"idle\":0}\n{\"e\":\"pause\",\"step\":4,\"idle\":0}\n", "line 3: out of order"),
            ("after the end", text + "{\"e\":\"start\",\"step\":99999,\"idle\":0}\n", "comes after the end of the play"),
            ("a terminal escape", text.Replace("\"source\":\"lab\"", "\"source\":\"\\u001b[2J\""), "field 'source' holds a control character"),
            ("a duplicate field", lines[0].Replace("\"level\":4,", "\"level\":4,\"level\":5,"), "not a Pastry Match replay"),
            ("a very long line", lines[0] + "\n{\"e\":\"start\",\"step\":1,\"idle\":0,\"x\":\"" + new string('a', ReplayFile.MaxLineBytes) + "\"}\n", "longer than"),
            ("a bad fingerprint", text.Replace(good.Header.LevelRecord, "not-hex-at-all!!"), "field 'level_record' must be 16 hex digits"),
        };
        foreach (var (what, t, expected) in cases)
        {
            // The name given to Parse must open each message, so a player can tell which file was
            // refused.
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(Encoding.UTF8.GetBytes(t), "x.replay"));
            Assert.True(e.Message.StartsWith("x.replay: ", StringComparison.Ordinal) && e.Message.Contains(expected), $"{what}: {e.Message}");
        }
        // One byte more than the limit must be refused with the same kind of exception as damaged
        // text.
        Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(new byte[ReplayFile.MaxBytes + 1], "big.replay"));
        // What is written reads back to the same lines.
        Assert.Equal(text, ReplayCheck.Text(ReplayFile.Parse(Encoding.UTF8.GetBytes(text), "x.replay")));
    }

    // ------------------------------------------------------------------ helpers

    [Fact]
    public void a_won_play_is_recorded_to_the_end_of_its_sweet_finish_and_replays_to_the_same_score()
    {
        var world = RecordedPlay.LoadWorld();
        // Level numbers start at 1 and World.At counts from 0, hence n - 1. Only a level counted
        // in moves can leave moves over for the finish.
        int level = Enumerable.Range(1, world.levels.Length)
            .First(n => world.At(n - 1) is { isTutorial: false, endGameRequirements.gameType: GameType.Moves });
        string dir = TempDir();
        // No single seed is sure to win with moves left, so up to 20 are tried and the first that
        // does is checked. If none does, the test fails and does not pass without having checked
        // anything.
        for (int seed = 1; seed <= 20; seed++)
        {
            string file = LabPlay.RecordFile(dir, level, seed);
            var played = new LabPlay { World = RecordedPlay.LoadWorld(), Level = level, Seed = seed, Bot = LabBots.Create("goals", seed), CheckInvariants = false, RecordTo = file }.Run();
            if (played.Result != PlayEnd.win || played.Left == 0) continue;
            // The recording holds what the player got: the finish's points and muffins, the counter spent.
            var end = ReplayFile.Read(file).End!;
            // The counter must be 0 although the bot won with moves to spare, because the finish
            // spends them and the recording runs on until it is over.
            Assert.Equal(("win", played.Score, played.Muffins, 0), (end.Result, end.Score, end.Muffins, end.Counter));
            var (code, output, _) = Tool("replay", file);
            Assert.True(code == 0, output);
            return;
        }
        Assert.Fail($"the goal-aware bot never won level {level} with moves to spare");
    }

    /// <summary>
    /// The bot and the seed fix the play, so the same arguments give the same recording. The replay
    /// returned is read back from the file. A caller that passes dir owns that folder, and without
    /// it a new one is made, reachable through file.
    /// </summary>
    internal static Replay RecordLabPlay(int level, int seed, int moves, out string file, string? dir = null)
    {
        dir ??= TempDir();
        file = LabPlay.RecordFile(dir, level, seed);
        var bot = new GreedyBot();
        new LabPlay { World = RecordedPlay.LoadWorld(), Level = level, Seed = seed, Bot = new Limited(bot, moves), RecordTo = file }.Run();
        return ReplayFile.Read(file);
    }

    /// <summary>
    /// Passes on the inner bot's choice for the first calls and then answers null, which leaves the
    /// play without a further move. With moves at 2, the calls made at _n 0 and 1 go through and
    /// the third gets null. The count lives in the object, so each play needs a new one.
    /// </summary>
    private sealed class Limited(ILabBot inner, int moves) : ILabBot
    {
        private int _n;
        public SwapSearch.Swap? Choose(Board board) => _n++ < moves ? inner.Choose(board) : null;
    }

    /// <summary>
    /// The GUID in the name keeps tests that run side by side out of each other's folders. The
    /// caller deletes the folder.
    /// </summary>
    private static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "pastry-replay-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Runs the command line inside the test process with its two outputs captured. An exception
    /// that escapes Program.Run fails the test directly.
    /// </summary>
    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static Replay Parse(string text) => ReplayFile.Parse(Encoding.UTF8.GetBytes(text), "test.replay");

    /// <summary>
    /// string.Replace returns the text unchanged when it finds nothing, so the search text is
    /// asserted first. Otherwise an alteration that no longer matches the format would go
    /// unnoticed.
    /// </summary>
    private static string Replace(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    /// <summary>
    /// Splitting and joining on the same character keeps the final newline, and lines that are not
    /// picked stay as they are.
    /// </summary>
    private static string ReplaceLine(string text, Func<string, bool> which, Func<string, string> change)
        => string.Join("\n", text.Split('\n').Select(l => which(l) ? change(l) : l));

    /// <summary>
    /// The invariant culture writes a decimal point as JSON does, so the text can be found in the
    /// file on a machine that uses a decimal comma.
    /// </summary>
    private static string Angle(ReplayEvent e) => e.Angle.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The swipe a quarter turn on, toward a direction the piece can take where it stands.</summary>
    private static string Turned(ReplayEvent e) => (e.Row > 0 ? -90f : 90f).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
