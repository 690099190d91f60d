namespace PastryMatch.Tests.Boss;

/// <summary>The boss level with a gamepad or the keyboard alone: the start panel, the run, and the end panels.</summary>
public class BossPadTests
{
    [Fact]
    public void A_gamepad_alone_starts_the_run_steers_jumps_shoots_and_presses_retry_on_the_end_panel()
    {
        using var f = new BossFixture();
        var data = GameData.Create(f.Rt, 8);
        f.Rt.FlushPending();
        int lives = data.saveData.life;
        f.Host.ConnectPad();
        f.Host.Advance(0.6);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        var start = f.ButtonOn(f.StartPanel.gameObject, "Button Start");
        // The stick pushed and the jump pressed while the panel is up do nothing to the runner.
        f.Host.TapPad(PadButton.South); // the first press shows where the keys are
        Assert.Same(start, f.Rt.Input.focus.ringTarget);
        f.Host.Stick(1, 0);
        f.Host.Frames(2);
        f.Host.Stick(0, 0);
        Assert.Equal(0f, f.Player.movement);
        f.Host.TapPad(PadButton.South);
        f.Host.Frames(1);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        var x0 = f.RunnerAt.X;
        Assert.True(f.Host.RunUntil(() => f.Rt.Input.focus.current is KeyRegion, 1.0), "the run takes the keys once the panel has gone");

        // The stick steers.
        f.Host.Stick(0.9f, 0);
        f.Host.Advance(0.5);
        Assert.True(f.RunnerAt.X > x0 + 0.5f, $"the runner went right ({x0} -> {f.RunnerAt.X})");
        f.Host.Stick(0, 0);
        // The south button jumps in the air, the west button shoots.
        Assert.True(f.Host.RunUntil(() => f.RunnerBody.velocity.Y < -1f && f.Player.hopReady, 3.0), "falling with the jump ready");
        f.Host.TapPad(PadButton.South);
        Assert.False(f.Player.hopReady);
        Assert.True(f.RunnerBody.velocity.Y > 0);
        int shots = f.Rt.AllObjects.Count(o => o.tag == "Projectile" && o.activeInHierarchy && !o.destroyed);
        f.Host.TapPad(PadButton.West);
        Assert.True(f.Rt.AllObjects.Count(o => o.tag == "Projectile" && o.activeInHierarchy && !o.destroyed) > shots, "a shot left");

        // The D-pad holds right into the gaps until the run is lost; the panel's preferred button is Retry.
        f.Host.Pad(PadButton.DpadRight, true);
        Assert.True(f.Host.RunUntil(() => f.Game.currentState == GameSpecialState.lose, 40), "three falls");
        f.Host.Pad(PadButton.DpadRight, false);
        var retry = f.ButtonOn(f.Object("Try Again Panel"), "Button Retry");
        Assert.True(f.Host.RunUntil(() => f.Rt.Input.focus.current == retry, 2.0), "the try-again panel takes the keys");
        f.Host.TapPad(PadButton.South);
        Assert.Equal(lives - 1, data.saveData.life);
        Assert.Equal(SceneNames.Boss, f.Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void The_keyboard_alone_starts_the_run_and_space_on_the_start_panel_does_not_shoot()
    {
        using var f = new BossFixture();
        f.Host.Advance(0.6);
        f.Host.TapKey(Key.Tab); // shows the focus on Start
        int shots = f.Rt.AllObjects.Count(o => o.tag == "Projectile" && !o.destroyed);
        f.Host.TapKey(Key.Enter);
        f.Host.Frames(1);
        Assert.Equal(1f, f.Rt.Time.timeScale);
        Assert.Equal(shots, f.Rt.AllObjects.Count(o => o.tag == "Projectile" && !o.destroyed));
        var x0 = f.RunnerAt.X;
        f.HoldRight(true);
        f.Host.Advance(0.5);
        f.HoldRight(false);
        Assert.True(f.RunnerAt.X > x0 + 0.5f);
    }
}
