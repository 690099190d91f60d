/*
 * Runs the settings panel, the cross-scene shell and the level pause on a headless host and checks
 * what reaches the store, the audio and the game clock. SettingsTests keeps its preferences in a
 * temporary folder, so a second host started on that folder plays the next start of the game.
 * GameShellTests covers the music, the fade and the time scale across scene changes. PauseTests
 * uses FlowFixture levels, where the same panel type also stops game time. Two speeds matter
 * throughout: timeScale is 0 while frozen, and baseTimeScale carries the fast-animations choice.
 */
using PastryMatch.Tests.Flow;

namespace PastryMatch.Tests.Settings;

/// <summary>The settings panel on the title and the map: every change is stored, flushed and in effect at once.</summary>
public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives every case its own
    /// folder and no stored setting leaks from one into another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pastry-settings-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    public SettingsTests() => _host = Boot();

    /// <summary>
    /// Starts a game on the same folder each time. A second call after disposing the first host
    /// therefore finds the preferences that the first one flushed.
    /// </summary>
    private HeadlessHost Boot()
    {
        var host = new HeadlessHost(dataDir: _dataDir);
        GameBoot.Configure(host.Runtime);
        return host;
    }

    /// <summary>
    /// The host goes first, so it is finished with the folder before the delete. A folder that
    /// cannot be removed is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Opens the panel the way a player does, through the scene's own button, after two frames for
    /// the scene to settle. It works for the title and the map because both name the button alike.
    /// </summary>
    private SettingsPanel OpenFrom(string scene)
    {
        _host.LoadScene(scene);
        _host.Frames(2);
        _host.Click(_host.Runtime.Find("Settings Button")!.GetComponent<Button>()!);
        var panel = _host.Runtime.FindObjectOfType<SettingsPanel>()!;
        Assert.True(panel.IsOpen);
        return panel;
    }

    [Theory]
    [InlineData(SceneNames.Title)]
    [InlineData(SceneNames.World)]
    public void each_change_is_saved_to_disk_and_applied_at_once_and_the_panel_shows_it_next_time(string scene)
    {
        var rt = _host.Runtime;
        var p = OpenFrom(scene);
        // The defaults are checked first, so that the changes below are known to be real changes.
        Assert.Equal(GameSettings.DefaultMusicVolume, p.musicSlider!.value);
        Assert.True(p.hintsToggle!.isOn);
        Assert.False(p.fastToggle!.isOn);

        p.musicSlider.value = 0.25f;
        p.effectsSlider!.value = 0.5f;
        // The toggles are tapped at their place on the screen, so layout and hit testing take
        // part. The sliders above are set by value.
        Tap(_host, p.fastToggle);
        Tap(_host, p.hintsToggle);
        Tap(_host, p.fullScreenToggle!);

        Assert.Equal(0.25f, rt.Audio.MusicVolume);
        Assert.Equal(0.5f, rt.Audio.EffectsVolume);
        Assert.Equal(GameSettings.FastSpeed, rt.Time.baseTimeScale);
        Assert.False(GameSettings.HintsOn(rt.Prefs));
        Assert.True(rt.Screen.fullScreen);

        // Flushed: a fresh read of the file has them all.
        var onDisk = new Prefs(Path.Combine(_dataDir, "prefs.json"));
        Assert.Equal(0.25f, GameSettings.MusicVolume(onDisk));
        Assert.Equal(0.5f, GameSettings.EffectsVolume(onDisk));
        Assert.True(GameSettings.FastAnimations(onDisk));
        Assert.False(GameSettings.HintsOn(onDisk));
        Assert.True(GameSettings.FullScreen(onDisk));

        _host.Click(p.closeButton!);
        Assert.False(p.IsOpen);

        // The next start of the game: applied before the first scene, shown by the panel.
        _host.Dispose();
        // Stored back in the field so that OpenFrom uses the new host and Dispose releases it.
        _host = Boot();
        Assert.Equal(0.25f, _host.Runtime.Audio.MusicVolume);
        Assert.Equal(GameSettings.FastSpeed, _host.Runtime.Time.baseTimeScale);
        var again = OpenFrom(scene);
        Assert.Equal(0.25f, again.musicSlider!.value);
        Assert.Equal(0.5f, again.effectsSlider!.value);
        Assert.True(again.fastToggle!.isOn);
        Assert.False(again.hintsToggle!.isOn);
        Assert.True(again.fullScreenToggle!.isOn);
    }

    [Fact]
    public void opening_the_panel_changes_nothing_and_the_back_key_closes_it()
    {
        var rt = _host.Runtime;
        // Filling the controls with the stored values must not count as a change. If it raised the
        // change handlers and they saved, this count would go up on opening.
        int saves = rt.Prefs.SaveCount;
        var p = OpenFrom(SceneNames.Title);
        Assert.Equal(saves, rt.Prefs.SaveCount);
        _host.TapKey(Key.Escape);
        Assert.False(p.IsOpen);
        // One press of the key closes the panel and is used up by that: the title scene does not
        // react to it as well.
        Assert.Equal(SceneNames.Title, rt.Scenes.activeScene.name);
    }

    [Fact]
    public void a_gamepad_alone_opens_the_panel_moves_a_slider_flips_a_toggle_reads_the_controls_and_backs_out_one_step_at_a_time()
    {
        var rt = _host.Runtime;
        _host.LoadScene(SceneNames.Title);
        _host.Frames(2);
        _host.ConnectPad(0, "Sofa Pad");
        _host.TapPad(PadButton.South); // shows the focus: on Play
        var cog = rt.Find("Settings Button")!.GetComponent<Button>()!;
        while (rt.Input.focus.current != cog) _host.TapPad(PadButton.RightShoulder);
        _host.TapPad(PadButton.South);
        var p = rt.FindObjectOfType<SettingsPanel>()!;
        Assert.True(p.IsOpen);
        Assert.Same(p.closeButton, rt.Input.focus.current);
        // Up from Done walks the rows back to the top: Controls, full screen, hints, fast, effects, music.
        var path = new List<Selectable?>();
        // The focus is recorded after each press, so the comparison checks the order of the rows
        // and not just the last one reached.
        for (int i = 0; i < 6; i++) { _host.TapPad(PadButton.DpadUp); path.Add(rt.Input.focus.current as Selectable); }
        Assert.Equal(new Selectable?[] { p.controlsButton, p.fullScreenToggle, p.hintsToggle, p.fastToggle, p.effectsSlider, p.musicSlider }, path);
        float music = p.musicSlider!.value;
        _host.TapPad(PadButton.DpadLeft);
        // One press to the left takes 0.05 off the slider, and the audio follows at once.
        Assert.Equal(music - 0.05f, rt.Audio.MusicVolume, 3);
        // Two steps down from music pass effects and land on the fast toggle, which the South
        // button then flips.
        _host.TapPad(PadButton.DpadDown);
        _host.TapPad(PadButton.DpadDown);
        _host.TapPad(PadButton.South);
        Assert.True(p.fastToggle!.isOn);
        Assert.Equal(GameSettings.FastSpeed, rt.Time.baseTimeScale);

        // The controls card names the pad; B closes the card first, then the panel.
        while (rt.Input.focus.current != p.controlsButton) _host.TapPad(PadButton.DpadDown);
        _host.TapPad(PadButton.South);
        Assert.True(p.controls!.IsOpen);
        Assert.Same(p.controls.backButton, rt.Input.focus.current);
        Assert.Equal("Gamepad: Sofa Pad", p.controls.padLine!.text);
        _host.DisconnectPad(0);
        _host.Frames(1);
        Assert.StartsWith("No gamepad connected", p.controls.padLine.text);
        // The new pad sits in slot 1, so the presses from here on have to name that pad. This also
        // shows that a pad connected later can take over the open card.
        _host.ConnectPad(1, "Other Pad");
        _host.TapPad(PadButton.East, pad: 1);
        Assert.False(p.controls.IsOpen);
        Assert.True(p.IsOpen);
        // Closing hands the focus back to the control that opened the card, and further down the
        // panel does the same for the title's button. Without that a pad player would lose their
        // place.
        Assert.Same(p.controlsButton, rt.Input.focus.current);
        _host.TapPad(PadButton.East, pad: 1);
        Assert.False(p.IsOpen);
        Assert.Same(cog, rt.Input.focus.current);
        Assert.Equal(SceneNames.Title, rt.Scenes.activeScene.name);
    }

    /// <summary>A press and release on the middle of a control, as the player's click.</summary>
    internal static void Tap(HeadlessHost host, Component control)
    {
        var r = control.gameObject.GetComponent<UIRect>()!;
        var rect = r.Rect;
        // The rectangle is in canvas units and the press in screen units, so the centre is
        // multiplied by the canvas scale. A rectangle at X 100 with width 40 on a canvas scaled by
        // 2 is pressed at 240.
        var at = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2) * r.canvas!.scaleFactor;
        host.PressScreen(at);
        // A frame runs between press and release so that the input sees the two as separate
        // events.
        host.Frames(1);
        host.ReleaseScreen(at);
        host.Frames(1);
    }

    /// <summary>
    /// Finite values are clamped to the range from 0 to 1, so -3 gives 0 and 7 gives 1. NaN and
    /// infinity have no sensible nearest value and give the default instead; negative infinity is
    /// not treated as a very low volume.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, GameSettings.DefaultMusicVolume)]
    [InlineData(float.NegativeInfinity, GameSettings.DefaultMusicVolume)]
    public void a_damaged_volume_in_the_store_is_read_within_range(float stored, float expected)
    {
        var prefs = new Prefs(null);
        prefs.SetFloat(PrefKeys.MusicVolume, stored);
        Assert.Equal(expected, GameSettings.MusicVolume(prefs));
        // The same key now holds text instead of a number, which also has to end at the default
        // rather than in an exception.
        prefs.SetString(PrefKeys.MusicVolume, "loud");
        Assert.Equal(GameSettings.DefaultMusicVolume, GameSettings.MusicVolume(prefs));
    }

    [Fact]
    public void a_new_player_hears_music_sees_hints_and_plays_at_normal_speed()
    {
        // An empty store with no file behind it, so what is read here comes from the defaults
        // alone.
        var prefs = new Prefs(null);
        Assert.True(GameSettings.HintsOn(prefs));
        Assert.False(GameSettings.FastAnimations(prefs));
        Assert.Equal(1f, GameSettings.Speed(prefs));
        Assert.Equal(GameSettings.DefaultMusicVolume, GameSettings.MusicVolume(prefs));
        Assert.Equal(1f, GameSettings.EffectsVolume(prefs));
    }
}

/// <summary>The shell that lives across scenes: music, settings at start-up, the fade between scenes.</summary>
public class GameShellTests
{
    [Fact]
    public void music_starts_once_and_plays_on_through_scene_changes()
    {
        using var host = new HeadlessHost();
        GameBoot.Configure(host.Runtime);
        host.LoadScene(SceneNames.Title);
        host.Frames(2);
        host.LoadScene(SceneNames.World);
        host.Frames(2);
        // Counted over both scene loads: a second start of the music on the map would make this 2.
        Assert.Equal(1, host.Audio.Played.Count(n => n == Sounds.Music.name));
        var shell = host.Runtime.FindObjectOfType<GameShell>()!;
        Assert.True(shell.music!.loop);
        Assert.Same(shell, GameShell.Create(host.Runtime)); // one shell per game
    }

    [Fact]
    public void each_new_scene_fades_in_from_dark_in_real_time_and_never_takes_a_press()
    {
        using var host = new HeadlessHost();
        GameBoot.Configure(host.Runtime);
        var shell = host.Runtime.FindObjectOfType<GameShell>()!;
        host.LoadScene(SceneNames.Title);
        // Read straight after the load, before any frame has run. The veil must already be opaque,
        // or the new scene would flash up before the fade.
        Assert.Equal(1f, shell.veil!.alpha);
        // The veil lies over the scene, so as a raycast target it would swallow clicks for as long
        // as it exists.
        Assert.False(shell.veil.gameObject.GetComponent<Image>()!.raycastTarget);
        host.Runtime.Time.timeScale = 0f; // a frozen game still fades
        host.Advance(GameShell.FadeSeconds / 2);
        // Halfway through, the range is wide on purpose: it asks for a fade in progress without
        // fixing the shape of the curve.
        Assert.InRange(shell.veil.alpha, 0.05f, 0.6f);
        // The extra 0.02 s carries the time just past the end, so frame rounding cannot leave a
        // trace of the veil.
        host.Advance(GameShell.FadeSeconds / 2 + 0.02);
        Assert.Equal(0f, shell.veil.alpha);
        Assert.False(shell.Fading);
    }

    [Fact]
    public void a_scene_left_while_frozen_does_not_freeze_the_next_one()
    {
        using var host = new HeadlessHost();
        GameBoot.Configure(host.Runtime);
        host.LoadScene(SceneNames.Title);
        host.Runtime.Time.timeScale = 0f;
        host.LoadScene(SceneNames.World);
        // The load itself must restore the scale. No frame is run in between that could do it
        // later.
        Assert.Equal(1f, host.Runtime.Time.timeScale);
    }
}

/// <summary>The level's pause is the settings panel with game time stopped.</summary>
public class PauseTests
{
    /// <summary>
    /// A level is expected to hold exactly one panel that pauses the game. Single throws if there
    /// is none or more than one, so a wrong set-up shows at once.
    /// </summary>
    private static SettingsPanel Pause(FlowFixture f) => f.Rt.FindObjectsOfType<SettingsPanel>().Single(p => p.pausesGame);

    private static Button PauseButton(FlowFixture f) => f.Rt.Find("Pause Button")!.GetComponent<Button>()!;

    [Fact]
    public void the_pause_button_stops_a_time_level_and_resume_carries_on_where_it_stopped()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.TimeLevel(30, ("Red Circle", 99))));
        f.StartPlay();
        f.Host.Advance(2.0);
        string before = f.Counter;
        f.Host.Click(PauseButton(f));
        Assert.True(Pause(f).IsOpen);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        // Five seconds pass on the host while the game stands still. A counter that ran on real
        // time would lose five here.
        f.Host.Advance(5);
        Assert.Equal(before, f.Counter);
        Assert.Equal(0f, f.Rt.Time.timeScale); // the level's time controller is held off meanwhile

        f.Host.Click(Pause(f).closeButton!);
        Assert.False(Pause(f).IsOpen);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        Assert.True(f.Flow.TimeScale.isTimeOk);
        // Just over one second, so that exactly one tick falls due after resuming. The counter
        // then stands one below its value before the pause, which shows that the paused seconds
        // were not made up.
        f.Host.Advance(1.01);
        Assert.Equal(int.Parse(before) - 1, int.Parse(f.Counter));
    }

    [Fact]
    public void the_pause_makes_its_rows_at_the_first_opening_and_keeps_them()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(10, ("Red Circle", 99))));
        f.StartPlay();
        // Measured before the first opening, as the baseline for how many objects the rows add.
        int objects = f.Rt.ObjectCount;
        Assert.Null(Pause(f).container);
        f.Host.Click(PauseButton(f));
        var close = Pause(f).closeButton;
        Assert.NotNull(close);
        // The margin of 50 shows that the rows were really made by this opening and not with the
        // level.
        Assert.True(f.Rt.ObjectCount > objects + 50);
        Assert.True(close.isActiveAndEnabled);
        f.Host.Click(close);
        int built = f.Rt.ObjectCount;
        f.Host.Click(PauseButton(f));
        Assert.Same(close, Pause(f).closeButton);
        // An unchanged count together with the same close button means the second opening reused
        // the rows. Building them again would add objects with every pause.
        Assert.Equal(built, f.Rt.ObjectCount);
        Assert.Equal(0f, f.Rt.Time.timeScale);
    }

    [Fact]
    public void the_back_key_closes_the_pause_and_does_not_leave_the_level()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(10, ("Red Circle", 99))));
        f.StartPlay();
        // Kept to show that closing the pause is not taken for leaving the level, which would cost
        // a life.
        int lives = f.Data.saveData.life;
        f.Host.Click(PauseButton(f));
        f.Host.TapKey(Key.Escape);
        Assert.False(Pause(f).IsOpen);
        Assert.Equal(SceneNames.Main, f.Rt.Scenes.activeScene.name);
        Assert.True(f.Board.Exists());
        Assert.Equal(lives, f.Data.saveData.life);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        // With the panel closed the key is the level's back key again: it asks before a life is lost.
        f.Host.TapKey(Key.Escape);
        Assert.True(f.Flow.Exit.Asking);
        Assert.Equal(SceneNames.Main, f.Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void pausing_behind_the_start_panel_leaves_the_level_waiting_for_start()
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(FlowFixture.MovesLevel(10, ("Red Circle", 99))));
        // Long enough for the start panel to be up and holding the game at time scale 0.
        f.Host.Advance(0.7);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        // Opened and closed directly. Closing must bring back the state from before the pause,
        // which here is frozen, and not simply set the time scale to 1.
        Pause(f).Open();
        Pause(f).Close();
        Assert.Equal(0f, f.Rt.Time.timeScale);
        Assert.False(f.Flow.TimeScale.isTimeOk);
        f.Host.Advance(2);
        // Two more seconds show that nothing sets the board going later on. Only the Start button
        // does, as the last lines check.
        Assert.Equal(GameState.pause, f.Board.currentState);
        f.Host.Click(f.Flow.StartButton);
        Assert.True(f.Host.RunUntil(() => f.Board.currentState == GameState.move, 2));
    }

    /// <summary>Seconds from Start to a playable board, and whether the limit counted real seconds after it.</summary>
    private static double Opening(Level level, bool fast, out float speed)
    {
        using var f = new FlowFixture(FlowFixture.WorldOf(level));
        // Set after the level has been built, so it has to take effect in a running level. It is
        // set either way, so both measurements start from a known choice.
        GameSettings.SetFastAnimations(f.Rt, fast);
        f.Host.Advance(0.7);
        f.Host.Click(f.Flow.StartButton);
        // Elapsed host time, not game time: game time would hide the speed-up this method is there
        // to measure.
        double t0 = f.Host.Elapsed;
        Assert.True(f.Host.RunUntil(() => f.Board.currentState == GameState.move, 3));
        double opening = f.Host.Elapsed - t0;
        speed = f.Rt.Time.baseTimeScale;
        // A moves level has no clock to check. In a time level 3.01 s of host time must take
        // exactly 3 off the counter, whatever the animation setting.
        if (level.endGameRequirements!.gameType == GameType.Time)
        {
            string at = f.Counter;
            f.Host.Advance(3.01);
            Assert.Equal(int.Parse(at) - 3, int.Parse(f.Counter));
        }
        return opening;
    }

    [Fact]
    public void fast_animations_halve_the_waits_of_a_moves_level()
    {
        var level = FlowFixture.MovesLevel(30, ("Red Circle", 99));
        double normal = Opening(level, false, out _), fast = Opening(level, true, out float speed);
        Assert.Equal(GameSettings.FastSpeed, speed);
        // The waits shrink by the speed factor, with 0.05 s allowed either way because the host
        // moves in whole frames.
        Assert.InRange(fast, normal / GameSettings.FastSpeed - 0.05, normal / GameSettings.FastSpeed + 0.05);
    }

    [Fact]
    public void a_time_level_plays_at_normal_speed_with_fast_animations_on_and_the_choice_comes_back_after_it()
    {
        // Cascades twice as fast against a limit in real seconds made a time level far easier.
        var level = FlowFixture.TimeLevel(30, ("Red Circle", 99));
        double normal = Opening(level, false, out _), fast = Opening(level, true, out float speed);
        Assert.Equal(1f, speed);
        // The setting is on for the second run, yet both openings take the same time, so the
        // level's normal speed also covers the opening and not just the countdown.
        Assert.Equal(normal, fast, 3);

        using var f = new FlowFixture(FlowFixture.WorldOf(level));
        GameSettings.SetFastAnimations(f.Rt, true);
        // Switching the setting on during a time level stores the choice but leaves the speed at
        // 1. The map afterwards runs at FastSpeed without the player choosing again.
        Assert.Equal(1f, f.Rt.Time.baseTimeScale);
        f.Host.LoadScene(SceneNames.World);
        f.Host.Frames(1);
        Assert.Equal(GameSettings.FastSpeed, f.Rt.Time.baseTimeScale);
    }
}
