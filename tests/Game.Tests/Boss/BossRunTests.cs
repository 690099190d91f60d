/*
 * Checks what the player meets on the way to the boss: how the runner steers, jumps, dives and
 * shoots, how moving and crumbly cakes behave, and what a fall or a sour drop costs. The tests
 * open the scene through BossFixture, press its start button so that time runs, then work the
 * controls and read speeds, hearts and objects between frames. The platform test is different: it
 * builds a small world of its own on a bare host. Frame length matters, since at 0.02 s a frame is
 * one physics step and frame counts can be read as steps.
 */
using System.Numerics;

namespace PastryMatch.Tests.Boss;

/// <summary>The run: steering, bouncing, shooting, moving and crumbly cakes, sour drops, falls and hearts.</summary>
public class BossRunTests
{
    [Fact]
    public void the_runner_speeds_up_in_an_eighth_of_a_second_and_stops_short_when_let_go_so_a_tap_only_nudges_it()
    {
        using var f = new BossFixture(frameSeconds: 0.02); // one physics step a frame
        f.PressStart();
        f.Host.Advance(1.0); // bouncing on the first cake
        float x0 = f.RunnerAt.X;
        f.HoldRight(true);
        f.Host.Frames(3); // the key is read after the frame's step: two steps of speeding up so far
        Assert.InRange(f.RunnerBody.velocity.X, 0.5f, 2f);
        f.Host.Frames(5);
        // Eight frames after the press, seven steps or 0.14 s have gone into speeding up. That is
        // just over an eighth of a second, so the speed can be compared exactly with the full 5.
        Assert.Equal(5f, f.RunnerBody.velocity.X);
        f.Host.Frames(22); // 0.6 s held in all
        f.HoldRight(false);
        f.Host.Frames(5);
        Assert.Equal(0f, f.RunnerBody.velocity.X);
        // Before, the runner went at full speed from the first step to the last: 3 units in 0.6 s.
        Assert.InRange(f.RunnerAt.X - x0, 2.4f, 2.9f);

        using var g = new BossFixture(frameSeconds: 1.0 / 60.0);
        g.PressStart();
        g.Host.Advance(1.0);
        float before = g.RunnerAt.X;
        // D steers right as the Right key does. The lower bound shows that even a tap is felt, the
        // upper one that the slide to a stop stays within a twentieth of a unit.
        g.Host.TapKey(Key.D);
        g.Host.Advance(0.2);
        Assert.InRange(g.RunnerAt.X - before, 0.001f, 0.05f);
        Assert.Equal(0f, g.RunnerBody.velocity.X);
    }

    /// <summary>
    /// The fixture's window is 1280 wide, so its middle is at 640: 1000 lies to the right of it and
    /// 200 to the left.
    /// </summary>
    [Theory]
    [InlineData(1000f, 5f)]   // right half of the screen
    [InlineData(200f, -5f)]   // left half
    public void holding_the_mouse_on_one_half_of_the_screen_steers_like_the_keys(float screenX, float speed)
    {
        using var f = new BossFixture(frameSeconds: 0.02);
        f.PressStart();
        f.Host.Advance(0.4); // the start panel has dropped away
        f.Host.PressScreen(new Vector2(screenX, 200));
        f.Host.Frames(10);
        Assert.Equal(speed, f.RunnerBody.velocity.X);
        f.Host.ReleaseScreen(new Vector2(screenX, 200));
        f.Host.Frames(5);
        Assert.Equal(0f, f.RunnerBody.velocity.X);
    }

    [Fact]
    public void up_jumps_once_a_bounce_in_the_air_and_down_drops_at_once()
    {
        using var f = new BossFixture(frameSeconds: 0.02);
        f.PressStart();
        // The jump is asked for in a fall, so that an upward speed right after the key can come
        // from the jump and not from the last bounce.
        Assert.True(f.Host.RunUntil(() => f.RunnerBody.velocity.Y < -1f, 2.0), "coming down");
        f.Host.TapKey(Key.Up);
        // Set at the step, then one step of gravity.
        Assert.InRange(f.RunnerBody.velocity.Y, BossLevelLayout.HopSpeed - 0.5f, BossLevelLayout.HopSpeed);
        Assert.False(f.Player.hopReady);
        // Gravity wears the jump down for 20 frames, 0.4 s. If the second press worked, the speed
        // would leap back up to about HopSpeed, far more than the margin of 0.5 allows.
        f.Host.Frames(20);
        float falling = f.RunnerBody.velocity.Y;
        f.Host.TapKey(Key.W); // spent until the next bounce
        Assert.True(f.RunnerBody.velocity.Y < falling + 0.5f);
        Assert.True(f.Host.RunUntil(() => f.Player.hopReady, 2.0), "the next bounce gives the jump back");

        // The dive is tried while the runner is still rising, to show that it replaces the upward
        // speed at once.
        Assert.True(f.Host.RunUntil(() => f.RunnerBody.velocity.Y > 3f, 1.0));
        f.Host.TapKey(Key.Down);
        Assert.True(f.RunnerBody.velocity.Y <= -BossLevelLayout.DiveSpeed + 0.5f);
    }

    [Fact]
    public void the_shoot_button_fires_one_star_on_release_then_waits_for_it_and_the_star_is_gone_two_seconds_later()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        f.PressStart();
        var button = f.Object("Shoot Button").transform.position.XY();
        f.Host.Press(button);
        // Two things are checked during the hold: the star waits for the release, and a press on
        // the button is not also taken as steering towards that side of the screen.
        f.Host.Frames(3);
        Assert.Equal(0, f.Count("Projectile"));
        Assert.Equal(0f, f.RunnerBody.velocity.X);
        f.Host.Release(button);
        f.Host.Frames(1);
        var shot = f.Rt.AllObjects.Single(o => o.name == "Projectile" && o.activeSelf);
        Assert.Same(f.Runner, shot.Parent);
        Assert.Equal(90f, shot.transform.localEulerAngles.Z);
        Assert.Contains("shot", f.Host.Audio.Played);
        float x0 = shot.transform.position.X;

        // Space while the star is still on its way fires nothing.
        f.Host.TapKey(Key.Space);
        Assert.Equal(1, f.Count("Projectile"));
        f.Host.Advance(1.0);
        // After one second the distance flown equals the speed. Both are rounded to whole units,
        // which leaves room for the time the Space tap takes.
        Assert.Equal(BossLevelLayout.RunnerShotSpeed, shot.transform.position.X - x0, 0);
        // This makes 1.95 s with the star still out; 0.05 s more brings it to two seconds and it
        // is hidden. Space then fires again, as no star is on its way.
        f.Host.Advance(0.95);
        Assert.True(shot.activeSelf);
        f.Host.Advance(0.05);
        Assert.False(shot.activeSelf);
        f.Host.TapKey(Key.Space);
        Assert.Equal(1, f.Count("Projectile"));
    }

    [Fact]
    public void a_shot_after_the_level_is_lost_is_still_fired_but_with_the_runner_gone_there_is_nothing_to_fire_from()
    {
        using var f = new BossFixture();
        f.PressStart();
        var shooter = f.Object("Shoot Button").GetComponent<ShootController>()!;
        // The state is set by hand and Shoot is called directly, so the shooter is tested apart
        // from its button. A lost level does not stop it; a missing runner does, without an
        // exception.
        f.Game.currentState = GameSpecialState.lose;
        shooter.Shoot();
        f.Host.Frames(1);
        Assert.Equal(1, f.Count("Projectile"));

        f.Rt.Destroy(f.Runner);
        f.Host.Frames(1);
        shooter.Shoot();
        f.Host.Frames(1);
        Assert.Equal(0, f.Count("Projectile")); // the first went with its runner; no new one, no failure
    }

    /// <summary>
    /// The platform stands at the origin and the ball starts half a second of travel from its
    /// centre, heading for it: a speed of (0, -4) puts it at (0, 2), and (4, 0) puts it at (-2, 0).
    /// Gravity is off for the ball, so its speed changes by the contact alone.
    /// </summary>
    [Theory]
    [InlineData(0f, -4f)]  // landing from above
    [InlineData(0f, 4f)]   // from below
    [InlineData(4f, 0f)]   // from the side
    public void every_new_contact_with_a_platform_sends_the_toucher_up_at_the_jump_force(float vx, float vy)
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var rt = host.Runtime;
        rt.Physics.enabled = true;
        var platform = new GameObject(rt, "Platform") { tag = "Platform" };
        platform.AddComponent<BoxCollider2D>().size = new Vector2(3f, 0.5f);
        platform.AddComponent<Platform>().jumpForce = 7f;
        var ball = new GameObject(rt, "Ball");
        ball.transform.position = new Vector3(-vx * 0.5f, -vy * 0.5f, 0);
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        ball.AddComponent<CircleCollider2D>().radius = 0.3f;
        host.Frames(1);
        rb.velocity = new Vector2(vx, vy);
        Assert.True(host.RunUntil(() => rb.velocity.Y == 7f, 1.0), "bounced");
        // A bounce from above or below keeps the sideways speed.
        if (vx == 0) Assert.Equal(0f, rb.velocity.X);
    }

    [Fact]
    public void holding_right_never_crosses_the_wide_gap_each_fall_costs_a_heart_and_the_third_loses_the_level()
    {
        using var f = new BossFixture();
        f.PressStart();
        f.HoldRight(true);
        var cakes = BossLevelLayout.Cakes;
        // The loop covers the two falls after which the runner is put back. The third is handled
        // below, because it removes the runner.
        for (int hearts = 2; hearts >= 1; hearts--)
        {
            Assert.True(f.Host.RunUntil(() => f.Player.hearts == hearts, 30), $"fell to {hearts} hearts");
            // Put back above the last still cake it bounced on, spared for a moment, the level still on.
            var cake = f.Player.lastStillCake!;
            Assert.Equal(cake.transform.position.X, f.RunnerAt.X, 3);
            Assert.Contains(cakes, c => c.Kind == CakeKind.Still && MathF.Abs(c.Top.X - cake.transform.position.X) < 0.01f);
            Assert.True(f.RunnerAt.Y > cake.transform.position.Y + 1.5f);
            // A cake whose side it only grazed, or one it flew over, is not where it gets put back.
            Assert.True(f.RunnerAt.X < cakes[7].Top.X - 1f, $"put back at {f.RunnerAt.X}, past the gap it never crossed");
            Assert.True(f.Player.Spared);
            Assert.Equal(GameSpecialState.move, f.Game.currentState);
            Assert.False(f.Active("Try Again Panel"));
            Assert.Contains("hurt", f.Host.Audio.Played);
        }
        // The furthest point has to be gathered while the runner exists. After the last fall there
        // is no position left to read, which is why the condition asks Exists before it touches
        // RunnerAt.
        float furthest = 0;
        Assert.True(f.Host.RunUntil(() => { if (f.Runner.Exists()) furthest = MathF.Max(furthest, f.RunnerAt.X); return !f.Runner.Exists(); }, 30), "the last fall");
        Assert.Equal(GameSpecialState.lose, f.Game.currentState);
        Assert.True(f.Active("Try Again Panel"));
        Assert.True(f.Active("UI Camera"));
        Assert.False(f.Active("Follow Camera"));
        // It never got over the gap that needs a jump in the air.
        Assert.True(furthest < cakes[8].Top.X, $"got to {furthest}");
    }

    [Fact]
    public void after_a_fall_far_past_the_last_cake_the_view_comes_back_with_the_runner_and_a_held_key_waits_a_moment()
    {
        using var f = new BossFixture();
        f.PressStart();
        f.HoldRight(true);
        // Jump at the top of every bounce: the runner sails far over the pit before it falls.
        bool Hop()
        {
            // The condition given to RunUntil also plays: it taps Up when the jump is ready and
            // the runner has begun to fall, then reports whether a heart is gone. Without the tap
            // the runner would drop into the wide gap, as in the test above, and not beyond the
            // last cake.
            if (f.Player.hopReady && f.RunnerBody.velocity.Y < 0) f.Host.TapKey(Key.Up);
            return f.Player.hearts < 3;
        }
        Assert.True(f.Host.RunUntil(Hop, 30), "fell");
        f.Host.Frames(1);
        var view = f.Object("Follow Camera").GetComponent<Camera>()!.WorldBounds;
        float x = f.RunnerAt.X;
        Assert.True(BossLevelLayout.Cakes.Any(c => c.Kind == CakeKind.Still && MathF.Abs(c.Top.X - x) < 0.01f), $"put back at {x}, {f.RunnerAt.Y}, view {view.X}..{view.Right}");
        Assert.InRange(x, view.X + 1f, view.Right - 1f);
        // Still holding right, it first comes down on its cake.
        f.Host.Advance(0.3);
        // Right is still held, so a speed of 0 means the key is being ignored for now. If it
        // counted at once, the runner could drift off the cake before landing on it.
        Assert.Equal(0f, f.RunnerBody.velocity.X);
        Assert.True(f.Host.RunUntil(() => f.RunnerBody.velocity.Y > 9f, 1), "bounced on the cake it was put on");
        Assert.Equal(x, f.RunnerAt.X, 1);
    }

    [Fact]
    public void a_fall_after_the_boss_is_beaten_changes_nothing()
    {
        using var f = new BossFixture();
        f.PressStart();
        f.Game.currentState = GameSpecialState.win;
        f.HoldRight(true);
        // Two units below GameOverY the runner has gone through the collider that costs a heart in
        // a normal run, so the three hearts left are owed to the win and not to stopping short.
        Assert.True(f.Host.RunUntil(() => f.RunnerAt.Y < BossLevelLayout.GameOverY - 2f, 30), "fell past the game-over collider");
        Assert.Equal(3, f.Player.hearts);
        Assert.True(f.Runner.Exists());
        Assert.Equal(GameSpecialState.win, f.Game.currentState);
        Assert.False(f.Active("Try Again Panel"));
    }

    [Fact]
    public void a_sour_drop_costs_a_heart_spares_the_runner_a_moment_and_the_last_heart_loses_the_level()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        // A drop held still in the bounce over the first cake: the runner meets it on every bounce.
        var dropMover = f.Object("Sour Drop").GetComponent<PathMover>()!;
        // With a range of 0 the mover has no path to travel, so the drop stays at its origin, in
        // the way of a runner that bounces in place.
        dropMover.origin = new Vector2(0, 1.2f);
        dropMover.range = 0;
        f.PressStart();
        Assert.True(f.Host.RunUntil(() => f.Player.hearts == 2, 3), "met the drop");
        double hit = f.Rt.Time.time;
        var look = f.Object("Runner Look").GetComponent<SpriteRenderer>()!;
        f.Host.Frames(2);
        Assert.NotEqual(Color.White, look.color); // the flash
        Assert.True(f.Player.Spared);
        Assert.True(f.Host.RunUntil(() => f.Player.hearts == 1, 5));
        // Spared for the grace after the hit, though it bounced through the drop meanwhile.
        Assert.True(f.Rt.Time.time - hit >= BossLevelLayout.HurtGrace - 0.01);
        Assert.True(f.Host.RunUntil(() => f.Player.hearts == 0, 5));
        Assert.Equal(GameSpecialState.lose, f.Game.currentState);
        Assert.True(f.Active("Try Again Panel"));
        Assert.True(f.Runner.Exists()); // a hit does not remove the runner; it bounces on behind the panel
        // Three more seconds of bouncing through the drop must neither take the hearts below 0 nor
        // change the outcome.
        f.Host.Advance(3);
        Assert.Equal(GameSpecialState.lose, f.Game.currentState);
        Assert.Equal(0, f.Player.hearts);
        Assert.True(f.Active("Try Again Panel"));
    }

    [Fact]
    public void sliding_cakes_and_lifts_keep_the_level_beat_and_a_crumbly_cake_takes_one_bounce_then_grows_back()
    {
        using var f = new BossFixture(frameSeconds: 0.02);
        f.PressStart();
        var cakes = BossLevelLayout.Cakes;
        // Cakes are looked up by kind, so the test survives a reordered layout. The list counts
        // from 0 and the object names from 1: index 4 is "Platform 5".
        int slide = cakes.ToList().FindIndex(c => c.Kind == CakeKind.Sliding);
        int lift = cakes.ToList().FindIndex(c => c.Kind == CakeKind.Lift);
        int crumbly = cakes.ToList().FindIndex(c => c.Kind == CakeKind.Crumbly);
        var slider = f.Object($"Platform {slide + 1}").GetComponent<PathMover>()!;
        var lifter = f.Object($"Platform {lift + 1}").GetComponent<PathMover>()!;
        for (int i = 0; i < 5; i++)
        {
            f.Host.Advance(0.37);
            foreach (var (mover, index) in new[] { (slider, slide), (lifter, lift) })
            {
                // TopAt gives the upper surface at the mover's own clock, while the transform
                // marks the centre, so half the thickness is added before comparing. Samples 0.37
                // s apart, up to 1.85 s, catch different points of the path.
                var top = BossLevelLayout.TopAt(cakes[index], mover.elapsed);
                var at = mover.transform.position.XY() + new Vector2(0, BossLevelLayout.PlatformThickness / 2f);
                Assert.Equal(top.X, at.X, 2);
                Assert.Equal(top.Y, at.Y, 2);
            }
        }
        // A slider that stood still on a path that also stood still would pass the loop above;
        // this shows that it moved.
        Assert.NotEqual(slider.PositionAt(0).X, slider.transform.position.X);

        // The careful bot carries the runner there; the cake holds for a moment after its bounce.
        var cake = f.Object($"Platform {crumbly + 1}");
        var crumb = cake.GetComponent<CrumblyCake>()!;
        var home = cake.transform.position;
        Assert.True(f.Play(new FighterBossBot(), () => crumb.stage != CrumblyCake.Stage.Whole, 60), "bounced on the crumbly cake");
        // Play stops at the first frame on which the cake is no longer whole, so this is the time
        // of the bounce to within a frame.
        double bounced = f.Rt.Time.time;
        Assert.False(cake.GetComponent<Collider2D>()!.isTrigger);
        f.Host.RunUntil(() => crumb.stage == CrumblyCake.Stage.Falling, 1);
        Assert.Equal(0.35, f.Rt.Time.time - bounced, 1);
        Assert.True(cake.GetComponent<Collider2D>()!.isTrigger); // nothing lands on it any more
        f.Host.Advance(0.5);
        Assert.True(cake.transform.position.Y < home.Y - 1f);
        f.Host.RunUntil(() => crumb.stage == CrumblyCake.Stage.Whole, 5);
        // The 3 seconds count from the bounce, with the wait and the fall included, not from the
        // moment the cake gave way.
        Assert.Equal(3.0, f.Rt.Time.time - bounced, 1);
        Assert.Equal(home, cake.transform.position);
        Assert.False(cake.GetComponent<Collider2D>()!.isTrigger);
    }

    [Fact]
    public void the_boss_shot_flies_left_at_its_speed_and_reverses_its_vertical_speed_every_step()
    {
        using var f = new BossFixture(frameSeconds: 0.02);
        f.PressStart();
        var shot = f.Rt.Instantiate(f.EnemyShot, new Vector3(20, 3, 0));
        var rb = shot.GetComponent<Rigidbody2D>()!;
        f.Host.Frames(2);
        // This also wipes out the flight to the left, so the last check shows that the shot sets
        // its sideways speed again by itself. With one step a frame, the four readings are four
        // steps in a row.
        rb.velocity = new Vector2(0, 1f);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { f.Host.Frames(1); seen.Add(rb.velocity.Y); }
        Assert.Equal(new[] { -1f, 1f, -1f, 1f }, seen);
        Assert.Equal(-BossLevelLayout.BossShotSpeed, rb.velocity.X);
    }

    [Fact]
    public void the_bar_at_the_top_fills_on_the_way_to_the_gate_and_the_hearts_go_dark_one_by_one()
    {
        using var f = new BossFixture();
        f.PressStart();
        var fill = f.Object("Fill").GetComponent<Image>()!;
        // The names count from 1 and the array from 0, so hearts[2] is "Heart 3", the first to go
        // dark.
        var hearts = Enumerable.Range(1, 3).Select(i => f.Object("Heart " + i).GetComponent<Image>()!).ToArray();
        Assert.Equal(0f, fill.fillAmount, 2);
        Assert.True(f.Play(new FighterBossBot(), () => f.RunnerAt.X > 50, 40));
        f.Host.Frames(1);
        // The bar shows the share of the way from the start to the gate: halfway between them it
        // would be 0.5.
        Assert.Equal((f.RunnerAt.X - BossLevelLayout.RunnerStart.X) / (BossLevelLayout.GateX - BossLevelLayout.RunnerStart.X), fill.fillAmount, 1);
        Assert.True(f.Active("Progress"));
        Assert.False(f.Active("Boss Marks"));
        Assert.All(hearts, h => Assert.Equal(Color.White, h.color));

        f.HoldRight(true);
        Assert.True(f.Host.RunUntil(() => f.Player.hearts == 2, 20));
        f.Host.Frames(1);
        Assert.Equal(Color.White, hearts[1].color);
        Assert.True(hearts[2].color.a < 0.5f);
    }
}
