using System.Numerics;

namespace PastryMatch.Tests.Boss;

/// <summary>The run: travelling the platforms, steering, bouncing, shooting, the bounds and the game-over collider.</summary>
public class BossRunTests
{
    [Fact]
    public void holding_right_from_the_start_button_carries_the_runner_over_the_platforms_to_the_gate_in_about_a_minute()
    {
        using var f = new BossFixture();
        f.Host.Advance(1.0);
        f.PressStart();
        f.HoldRight(true);
        double started = f.Rt.Time.time;
        bool reached = f.Host.RunUntil(() => !f.Runner.Exists() || f.Runner.transform.position.X >= BossLevelLayout.GateX, 120);
        Assert.True(f.Runner.Exists(), "the runner fell off the run");
        Assert.True(reached);
        Assert.Equal(GameSpecialState.move, f.Game.currentState);
        Assert.InRange(f.Rt.Time.time - started, 50, 75);
        // The bound behind the view cleared the platforms left behind, and only those.
        var view = f.Object("Follow Camera").GetComponent<Camera>()!.WorldBounds;
        var left = f.Rt.FindGameObjectsWithTag("Platform");
        Assert.DoesNotContain(left, p => p.transform.position.X + BossLevelLayout.PlatformWidth / 2 < view.X - BossLevelLayout.PlatformWidth - 1.5f);
        Assert.Contains(left, p => p.transform.position.X > view.X && p.transform.position.X < view.Right);
        Assert.True(left.Count < BossLevelLayout.PlatformTops.Count / 2);
    }

    [Fact]
    public void full_deflection_moves_the_runner_at_exactly_its_speed_and_letting_go_stops_it_on_the_next_physics_step()
    {
        using var f = new BossFixture(frameSeconds: 0.02); // one physics step a frame
        f.Host.Advance(0.6);
        f.PressStart();
        f.HoldRight(true);
        f.Host.Frames(2);
        float x0 = f.Runner!.transform.position.X;
        f.Host.Frames(50);
        Assert.Equal(5f, f.RunnerBody.velocity.X);
        Assert.Equal(x0 + 5f, f.Runner.transform.position.X, 3);

        f.HoldRight(false);
        f.Host.Frames(1); // the release is read after this frame's step
        Assert.Equal(5f, f.RunnerBody.velocity.X);
        f.Host.Frames(1);
        Assert.Equal(0f, f.RunnerBody.velocity.X);
        float stopped = f.Runner.transform.position.X;
        f.Host.Frames(30);
        Assert.Equal(stopped, f.Runner.transform.position.X, 4);
    }

    [Theory]
    [InlineData(1000f, 5f)]   // right half of the screen
    [InlineData(200f, -5f)]   // left half
    public void holding_the_mouse_on_one_half_of_the_screen_steers_like_the_keys(float screenX, float speed)
    {
        using var f = new BossFixture(frameSeconds: 0.02);
        f.Host.Advance(0.6);
        f.PressStart();
        f.Host.Advance(0.4); // the start panel has dropped away
        f.Host.PressScreen(new Vector2(screenX, 200));
        f.Host.Frames(3);
        Assert.Equal(speed, f.RunnerBody.velocity.X);
        f.Host.ReleaseScreen(new Vector2(screenX, 200));
        f.Host.Frames(2);
        Assert.Equal(0f, f.RunnerBody.velocity.X);
    }

    [Fact]
    public void a_press_on_the_shoot_button_fires_one_shot_on_release_without_steering_and_the_shot_is_gone_two_seconds_later()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        f.Host.Advance(0.6);
        f.PressStart();
        var button = f.Object("Shoot Button").transform.position.XY();
        f.Host.Press(button);
        f.Host.Frames(3);
        Assert.Equal(0, f.Count("Projectile"));
        Assert.Equal(0f, f.RunnerBody.velocity.X);
        f.Host.Release(button);
        f.Host.Frames(1);
        var shot = f.Rt.AllObjects.Single(o => o.name == "Projectile" && !o.destroyed);
        Assert.Same(f.Runner, shot.Parent);
        Assert.Equal(90f, shot.transform.localEulerAngles.Z);
        float x0 = shot.transform.position.X;
        f.Host.Advance(1.0);
        // It flies right at its own speed, whatever the runner does.
        Assert.Equal(10f, shot.transform.position.X - x0, 0);
        f.Host.Advance(0.97);
        Assert.False(shot.destroyed);
        f.Host.Advance(0.03);
        Assert.True(shot.destroyed);
    }

    [Fact]
    public void a_shot_after_the_level_is_lost_is_still_fired_but_with_the_runner_gone_there_is_nothing_to_fire_from()
    {
        using var f = new BossFixture();
        f.Host.Advance(0.6);
        f.PressStart();
        var shooter = f.Object("Shoot Button").GetComponent<ShootController>()!;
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

    [Theory]
    [InlineData(GameSpecialState.move, GameSpecialState.lose, true)]
    [InlineData(GameSpecialState.lose, GameSpecialState.lose, true)]
    [InlineData(GameSpecialState.win, GameSpecialState.win, false)]
    public void the_game_over_collider_loses_the_level_and_removes_the_runner_unless_the_boss_is_beaten(GameSpecialState before, GameSpecialState after, bool lost)
    {
        using var f = new BossFixture();
        f.Host.Advance(0.6);
        f.PressStart();
        f.Game.currentState = before;
        var runner = f.Runner!;
        f.Hover(new Vector2(0, BossLevelLayout.GameOverY));
        f.Host.Frames(3);
        Assert.Equal(after, f.Game.currentState);
        Assert.Equal(lost, runner.destroyed);
        Assert.Equal(lost, f.Active("Try Again Panel"));
        Assert.Equal(lost, f.Active("UI Camera"));
        Assert.Equal(!lost, f.Active("Follow Camera"));
    }

    [Theory]
    [InlineData(GameSpecialState.move, GameSpecialState.lose)]
    [InlineData(GameSpecialState.lose, GameSpecialState.lose)]
    [InlineData(GameSpecialState.win, GameSpecialState.win)]
    public void an_enemy_shot_on_the_runner_loses_the_level_unless_it_is_won_and_the_shot_flies_on(GameSpecialState before, GameSpecialState after)
    {
        using var f = new BossFixture();
        f.Host.Advance(0.6);
        f.PressStart();
        f.Game.currentState = before;
        f.Hover(new Vector2(5, 3));
        var shot = f.Rt.Instantiate(f.EnemyShot, new Vector3(6, 3, 0));
        f.Host.Advance(0.5);
        Assert.Equal(after, f.Game.currentState);
        Assert.Equal(after == GameSpecialState.lose, f.Active("Try Again Panel"));
        Assert.False(shot.destroyed);
        Assert.True(f.Runner.Exists());
        Assert.True(shot.transform.position.X < 5f);
    }

    [Fact]
    public void the_boss_shot_flies_left_at_its_speed_and_reverses_its_vertical_speed_every_step()
    {
        using var f = new BossFixture(frameSeconds: 0.02);
        f.Host.Advance(0.6);
        f.PressStart();
        var shot = f.Rt.Instantiate(f.EnemyShot, new Vector3(20, 3, 0));
        var rb = shot.GetComponent<Rigidbody2D>()!;
        f.Host.Frames(2);
        rb.velocity = new Vector2(0, 1f);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { f.Host.Frames(1); seen.Add(rb.velocity.Y); }
        Assert.Equal(new[] { -1f, 1f, -1f, 1f }, seen);
        Assert.Equal(-6f, rb.velocity.X);
    }
}
