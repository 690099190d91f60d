using System.Numerics;

namespace PastryMatch.Tests.Boss;

/// <summary>The gate, the boss's hits and attacks, and how the fight ends.</summary>
public class BossFightTests
{
    [Fact]
    public void anything_but_the_runner_at_the_gate_only_logs_Collision_and_the_runner_starts_the_fight_once_after_one_and_a_half_seconds()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        f.Host.Advance(0.6);
        f.PressStart();
        f.Hover(new Vector2(5, 3));
        f.Rt.Instantiate(f.RunnerShot, new Vector3(BossLevelLayout.GateX - 1f, 1f, 0));
        f.Host.Advance(1.0);
        Assert.Single(f.Host.Log.Lines, l => l.Message == "Collision");
        f.Host.Advance(2.0);
        Assert.True(f.Gate.Exists());
        Assert.True(f.Gate!.GetComponent<Collider2D>()!.enabled);
        Assert.False(f.BossController.bossStart);
        Assert.True(f.Active("Follow Camera") && f.Active("Main Camera"));
        Assert.False(f.Active("Boss Camera") || f.Active("Arena Bound"));

        f.Hover(new Vector2(BossLevelLayout.GateX, 1f));
        f.Host.Frames(3);
        double touched = f.Rt.Time.time;
        f.Hover(BossFixture.AboveArena);
        Assert.Equal(2, f.Host.Log.Lines.Count(l => l.Message == "Collision"));
        Assert.False(f.Gate.GetComponent<Collider2D>()!.enabled);
        f.Host.RunUntil(() => f.BossController.bossStart, 2.0);
        Assert.InRange(f.Rt.Time.time - touched, 1.45, 1.52);
        f.Host.Frames(1);
        Assert.True(f.Active("Boss Camera") && f.Active("Arena Bound"));
        Assert.False(f.Active("Follow Camera") || f.Active("Main Camera"));
        Assert.False(f.Gate.Exists());
        Assert.Equal(2, f.Host.Log.Lines.Count(l => l.Message == "Collision"));
    }

    [Fact]
    public void a_shot_that_reaches_the_boss_before_the_gate_is_spent_without_counting()
    {
        using var f = new BossFixture();
        f.Host.Advance(0.6);
        f.PressStart();
        // Hover in line with the boss, on this side of the fence, and shoot with the real control.
        f.Hover(new Vector2(BossLevelLayout.FenceX - 1f, f.Boss.transform.position.Y));
        f.Object("Shoot Button").GetComponent<ShootController>()!.Shoot();
        f.Host.Frames(1);
        var shot = f.Rt.AllObjects.Single(o => o.name == "Projectile" && !o.destroyed);
        Assert.True(f.Host.RunUntil(() => shot.destroyed, 1.5), "the shot met the boss");
        Assert.Equal(3, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.move, f.Game.currentState);
    }

    [Fact]
    public void the_third_counted_hit_beats_the_boss_and_a_fourth_changes_nothing()
    {
        using var f = new BossFixture();
        // Quiet boss: the hit count is the only thing under test.
        f.Shooter.stop = f.Jumper.stop = true;
        f.StartFight();
        f.HitBoss();
        f.HitBoss();
        Assert.Equal(1, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.move, f.Game.currentState);
        Assert.False(f.Active("You Win Panel"));

        f.HitBoss();
        Assert.Equal(0, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.win, f.Game.currentState);
        Assert.Same(PastryMatch.Art.BossDead, f.Boss.GetComponent<SpriteRenderer>()!.sprite);
        Assert.True(f.Active("You Win Panel"));
        Assert.True(f.Object("You Win Panel").GetComponent<Animator>()!.GetBool("Start"));
        Assert.True(f.Object("Fade Panel").GetComponent<Animator>()!.GetBool("GameOver"));
        Assert.True(f.Active("UI Camera"));
        Assert.False(f.Active("Boss Camera") || f.Active("Main Camera") || f.Active("Follow Camera"));

        var shot = f.HitBoss();
        Assert.Equal(-1, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.win, f.Game.currentState);
        Assert.True(f.Active("You Win Panel"));
        Assert.False(f.Active("Try Again Panel"));
        Assert.True(shot.destroyed);
    }

    [Fact]
    public void a_defeat_after_the_runner_was_hit_keeps_the_loss_and_the_boss_keeps_attacking_behind_the_panel()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        f.StartFight();
        f.Rt.Instantiate(f.EnemyShot, f.Runner!.transform.position + new Vector3(0.5f, 0, 0));
        f.Host.Advance(0.1);
        Assert.Equal(GameSpecialState.lose, f.Game.currentState);
        Assert.True(f.Active("Try Again Panel"));

        f.HitBoss();
        f.HitBoss();
        f.HitBoss();
        Assert.Equal(0, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.lose, f.Game.currentState);
        Assert.False(f.Active("You Win Panel"));
        Assert.NotSame(PastryMatch.Art.BossDead, f.Boss.GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(f.Shooter.stop || f.Jumper.stop);

        int jumps = 0, made = 0, children = f.Shooter.transform.childCount;
        var rb = f.Boss.GetComponent<Rigidbody2D>()!;
        for (int i = 0; i < 400; i++)
        {
            f.Host.Frames(1);
            if (rb.velocity.Y == 20f) jumps++;
            if (f.Shooter.transform.childCount > children) made++;
            children = f.Shooter.transform.childCount;
        }
        Assert.InRange(made, 2, 3);  // one every 1.5 to 1.8 s
        Assert.InRange(jumps, 2, 4); // one every 1 to 2 s
    }

    [Fact]
    public void jumps_and_shots_come_at_intervals_drawn_anew_from_the_seeded_source()
    {
        const int seed = 42;
        using var f = new BossFixture(seed: seed, frameSeconds: 0.001);
        f.StartFight();
        double start = f.Rt.Time.time;
        var rb = f.Boss.GetComponent<Rigidbody2D>()!;
        var jumpTimes = new List<double>();
        var shotTimes = new List<double>();
        int children = f.Shooter.transform.childCount;
        bool wasJump = false;
        while (f.Rt.Time.time - start < 8.0)
        {
            f.Host.Frames(1);
            bool jump = rb.velocity.Y == 20f;
            if (jump && !wasJump) jumpTimes.Add(f.Rt.Time.time);
            wasJump = jump;
            if (f.Shooter.transform.childCount > children) shotTimes.Add(f.Rt.Time.time);
            children = f.Shooter.transform.childCount;
        }

        // Replay the draws: both routines draw their first wait as the fight begins (shots first),
        // then each draws again when its wait ends.
        var rng = new GameRandom(seed);
        double nextShot = rng.Range(1.5f, 1.8f), nextJump = rng.Range(1f, 2f);
        var expectShots = new List<double>();
        var expectJumps = new List<double>();
        while (Math.Min(nextShot, nextJump) < 7.5)
        {
            if (nextShot < nextJump) { expectShots.Add(nextShot); nextShot += rng.Range(1.5f, 1.8f); }
            else { expectJumps.Add(nextJump); nextJump += rng.Range(1f, 2f); }
        }
        var shots = shotTimes.Select(t => t - start).ToList();
        var jumps = jumpTimes.Select(t => t - start).ToList();
        Assert.True(shots.Count >= 4 && jumps.Count >= 4);
        for (int i = 0; i < expectShots.Count; i++) Assert.Equal(expectShots[i], shots[i], 0.008);
        for (int i = 0; i < expectJumps.Count; i++) Assert.Equal(expectJumps[i], jumps[i], 0.008);
        var shotGaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToList();
        var jumpGaps = jumps.Zip(jumps.Skip(1), (a, b) => b - a).ToList();
        Assert.All(shotGaps, g => Assert.InRange(g, 1.5 - 0.002, 1.8 + 0.004));
        Assert.All(jumpGaps, g => Assert.InRange(g, 1.0 - 0.002, 2.0 + 0.004));
        Assert.True(shotGaps.Distinct().Count() > 1 && jumpGaps.Distinct().Count() > 1);
    }

    [Fact]
    public void the_boss_shots_are_removed_two_seconds_after_they_are_made()
    {
        using var f = new BossFixture(frameSeconds: 0.01);
        f.Jumper.stop = true;
        f.StartFight();
        Assert.True(f.Host.RunUntil(() => f.Shooter.transform.childCount > 0, 2.0));
        var shot = f.Shooter.transform.GetChild(0).gameObject;
        f.Shooter.stop = true;
        f.Host.Advance(1.97);
        Assert.False(shot.destroyed);
        f.Host.Advance(0.04);
        Assert.True(shot.destroyed);
    }
}
