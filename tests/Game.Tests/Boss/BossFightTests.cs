/*
 * Plays the boss level through BossFixture and checks state, panels, cameras, sounds and timing as
 * the host runs frames. Tests get into the fight with StartFight, by walking the runner into the
 * gate or by letting a bot play until bossStart is set; hits before that do not count. Shots are
 * counted from the "enemyshot" entries in the list of played sounds, which keeps growing, so tests
 * subtract an earlier count. Jumps are read from the boss's vertical velocity. Setting stop on the
 * shooter or jumper keeps that attack out of a test about something else.
 */
using System.Numerics;

namespace PastryMatch.Tests.Boss;

/// <summary>The gate, the boss's hits and attacks, the candy cannon's aim, and how the fight ends.</summary>
public class BossFightTests
{
    [Fact]
    public void anything_but_the_runner_at_the_gate_only_logs_Collision_and_the_runner_starts_the_fight_once_after_one_and_a_half_seconds()
    {
        using var f = new BossFixture(frameSeconds: 0.01, fromGate: true);
        f.PressStart();
        // Made one unit left of the gate and given a full second, so the first "Collision" comes
        // from something other than the runner.
        f.Rt.Instantiate(f.RunnerShot, new Vector3(BossLevelLayout.GateX - 1f, 1f, 0));
        f.Host.Advance(1.0);
        Assert.Single(f.Host.Log.Lines, l => l.Message == "Collision");
        Assert.True(f.Gate.Exists());
        Assert.True(f.Gate!.GetComponent<Collider2D>()!.enabled);
        Assert.False(f.BossController.bossStart);
        Assert.True(f.Active("Follow Camera") && f.Active("Main Camera"));
        Assert.False(f.Active("Boss Camera") || f.Active("Arena Bound") || f.Active("Gate Door"));

        f.HoldRight(true);
        // The second "Collision" line marks the runner's touch, which starts the clock for the
        // delay measured below.
        Assert.True(f.Host.RunUntil(() => f.Host.Log.Lines.Count(l => l.Message == "Collision") == 2, 3.0));
        double touched = f.Rt.Time.time;
        f.HoldRight(false);
        // The gate shuts behind the runner at once; the arena closes in with the fight.
        Assert.True(f.Active("Gate Door"));
        // Only the collider is off at this point, which lets the runner through; the gate object
        // itself is gone once the fight has begun.
        Assert.False(f.Gate.GetComponent<Collider2D>()!.enabled);
        Assert.NotNull(BossCheckpoint.Find(f.Rt));
        f.Host.RunUntil(() => f.BossController.bossStart, 2.0);
        // The wait is 1.5 s; the margins allow for the 0.01 s frames on which both its start and
        // its end are noticed.
        Assert.InRange(f.Rt.Time.time - touched, 1.45, 1.52);
        // The cameras and the arena bound are checked one frame after bossStart is seen, not in
        // the same one.
        f.Host.Frames(1);
        Assert.True(f.Active("Boss Camera") && f.Active("Arena Bound"));
        Assert.False(f.Active("Follow Camera") || f.Active("Main Camera"));
        Assert.False(f.Gate.Exists());
        // Still two, one from the shot and one from the runner: walking on through the gate adds
        // no third.
        Assert.Equal(2, f.Host.Log.Lines.Count(l => l.Message == "Collision"));
        Assert.True(f.RunnerAt.X > BossLevelLayout.ArenaLeft);
    }

    [Fact]
    public void a_shot_that_reaches_the_boss_before_the_gate_is_spent_without_counting()
    {
        using var f = new BossFixture();
        f.PressStart();
        // HitBoss returns the shot it used, so a test can check that it was spent even where the
        // hit did not count.
        var shot = f.HitBoss();
        Assert.False(shot.activeSelf);
        Assert.Equal(3, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.move, f.Game.currentState);
    }

    [Fact]
    public void the_third_counted_hit_beats_the_boss_stars_during_its_recovery_and_after_the_end_change_nothing()
    {
        using var f = new BossFixture(fromGate: true);
        // Quiet boss: the hit count is the only thing under test.
        f.Shooter.stop = f.Jumper.stop = true;
        // Started after both stops are set, so neither attack can cost the runner a heart and
        // change the outcome.
        f.StartFight();
        f.HitBoss();
        Assert.Equal(2, f.BossController.hitPoints);
        Assert.Contains("bosshit", f.Host.Audio.Played);
        Assert.True(f.Boss.GetComponent<HitFlash>()!.Flashing);
        // Within its recovery the boss shrugs a star off: spent, not counted.
        f.Host.Advance(1.0);
        // Only about a second after the first hit, the boss is still recovering, so the count
        // stays at 2.
        var shrugged = f.HitBoss();
        Assert.False(shrugged.activeSelf);
        Assert.Equal(2, f.BossController.hitPoints);
        f.WaitOutRecovery();
        f.HitBoss();
        Assert.Equal(1, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.move, f.Game.currentState);
        Assert.False(f.Active("You Win Panel"));
        // Gives the HUD a frame to show the new count: with one hit point left, the first mark is
        // lit and the second spent.
        f.Host.Frames(1);
        var marks = Enumerable.Range(1, 3).Select(i => f.Object("Boss Mark " + i).GetComponent<Image>()!).ToArray();
        Assert.Equal(BossHud.MarkLit, marks[0].color);
        Assert.Equal(BossHud.MarkSpent, marks[1].color);

        f.WaitOutRecovery();
        f.HitBoss();
        Assert.Equal(0, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.win, f.Game.currentState);
        Assert.Same(PastryMatch.Art.BossDead, f.Boss.GetComponent<SpriteRenderer>()!.sprite);
        Assert.True(f.Active("You Win Panel"));
        Assert.True(f.Object("You Win Panel").GetComponent<Animator>()!.GetBool("Start"));
        Assert.True(f.Object("Fade Panel").GetComponent<Animator>()!.GetBool("GameOver"));
        Assert.True(f.Active("UI Camera"));
        Assert.False(f.Active("Boss Camera") || f.Active("Main Camera") || f.Active("Follow Camera"));

        // Fired with no wait for the recovery. The counter itself still falls, to -1, so code that
        // reads hitPoints must not assume it stops at 0; only the state and the panels hold still.
        var shot = f.HitBoss();
        Assert.Equal(-1, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.win, f.Game.currentState);
        Assert.True(f.Active("You Win Panel"));
        Assert.False(f.Active("Try Again Panel"));
        Assert.False(shot.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void a_runner_that_keeps_to_one_cake_and_never_dodges_is_hit_by_every_shot_wherever_it_stands(int cake)
    {
        // Each cake gets its own seed, so the three cases also meet different shot timings.
        using var f = new BossFixture(seed: 5 + cake, fromGate: true);
        f.PressStart();
        var bot = new StandStillBot(cake);
        Assert.True(f.Play(bot, () => f.BossController.bossStart, 10), "into the arena");
        int Shots() => f.Host.Audio.Played.Count(n => n == "enemyshot");
        // Taken on entering the arena, so only shots fired while the bot stands there are counted.
        int shots = Shots();
        Assert.True(f.Play(bot, () => f.Player.hearts == 0, 10), "three shots, three hearts");
        Assert.Equal(GameSpecialState.lose, f.Game.currentState);
        Assert.True(f.Active("Try Again Panel"));
        Assert.Contains("enemyshot", f.Host.Audio.Played);
        Assert.Contains("hurt", f.Host.Audio.Played);
        // Three hits from no more than four shots (one may fly through the grace after a hit).
        Assert.InRange(Shots() - shots, 3, 4);
        var at = BossLevelLayout.ArenaCakes[cake].Top;
        // Within one platform width of its cake's centre: the runner was hit where it stood, not
        // while wandering off.
        Assert.InRange(f.RunnerAt.X, at.X - BossLevelLayout.PlatformWidth, at.X + BossLevelLayout.PlatformWidth);
    }

    [Fact]
    public void a_jump_or_a_drop_after_the_shot_is_fired_makes_it_miss()
    {
        using var f = new BossFixture(seed: 3, fromGate: true);
        f.PressStart();
        // A bot that does not shoot cannot beat the boss, so the fight lasts the full twenty
        // seconds.
        var bot = new FighterBossBot { shoots = false };
        Assert.True(f.Play(bot, () => f.BossController.bossStart, 10), "into the arena");
        int before = f.Host.Audio.Played.Count(n => n == "enemyshot");
        // Play returns false when the time runs out before the condition holds. The runner has
        // three hearts, so a single hit leaves 2 and still passes.
        Assert.False(f.Play(bot, () => f.Player.hearts < 2, 20), "at most one hit in twenty seconds of dodging");
        // Guards against a pass because nothing was fired. At the longest interval, 1.8 s, eleven
        // shots fit into twenty seconds, so ten leaves one to spare.
        Assert.True(f.Host.Audio.Played.Count(n => n == "enemyshot") - before >= 10);
    }

    [Fact]
    public void a_defeat_after_the_runner_lost_its_last_heart_keeps_the_loss_and_the_boss_keeps_attacking_behind_the_panel()
    {
        using var f = new BossFixture(frameSeconds: 0.01, fromGate: true);
        f.PressStart();
        var bot = new StandStillBot(0);
        Assert.True(f.Play(bot, () => f.Game.currentState == GameSpecialState.lose, 20), "lost");
        Assert.True(f.Active("Try Again Panel"));

        // Each hit is followed by the full recovery, so all three count and the boss really does
        // reach 0 after the loss.
        for (int i = 0; i < 3; i++) { f.HitBoss(); f.WaitOutRecovery(); }
        Assert.Equal(0, f.BossController.hitPoints);
        Assert.Equal(GameSpecialState.lose, f.Game.currentState);
        Assert.False(f.Active("You Win Panel"));
        Assert.NotSame(PastryMatch.Art.BossDead, f.Boss.GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(f.Shooter.stop || f.Jumper.stop);

        int jumps = 0, made = 0, shots = f.Host.Audio.Played.Count(n => n == "enemyshot");
        var rb = f.Boss.GetComponent<Rigidbody2D>()!;
        bool wasJump = false;
        // 400 frames of 0.01 s make 4 s. At 1.5 to 1.8 s apart that holds two or three shots,
        // depending on where in an interval the window opens.
        for (int i = 0; i < 400; i++)
        {
            f.Host.Frames(1);
            bool jump = rb.velocity.Y == 20f;
            // Counts only the change into a jump, so a take-off speed that lasts several frames is
            // still one jump.
            if (jump && !wasJump) jumps++;
            wasJump = jump;
        }
        made = f.Host.Audio.Played.Count(n => n == "enemyshot") - shots;
        Assert.InRange(made, 2, 3);  // one every 1.5 to 1.8 s
        Assert.InRange(jumps, 2, 4); // one every 1 to 2 s
    }

    [Fact]
    public void jumps_and_shots_come_at_intervals_drawn_anew_from_the_seeded_source()
    {
        const int seed = 42;
        // Frames of one millisecond keep the rounding of each wait small enough to compare with
        // the drawn values.
        using var f = new BossFixture(seed: seed, frameSeconds: 0.001, fromGate: true);
        f.StartFight();
        double start = f.Rt.Time.time;
        var rb = f.Boss.GetComponent<Rigidbody2D>()!;
        var jumpTimes = new List<double>();
        var shotTimes = new List<double>();
        int heard = 0;
        bool wasJump = false;
        while (f.Rt.Time.time - start < 8.0)
        {
            f.Host.Frames(1);
            bool jump = rb.velocity.Y == 20f;
            if (jump && !wasJump) jumpTimes.Add(f.Rt.Time.time);
            wasJump = jump;
            int now = f.Host.Audio.Played.Count(n => n == "enemyshot");
            // Notes the time of the first frame in which the sound count has risen.
            if (now > heard) shotTimes.Add(f.Rt.Time.time);
            heard = now;
        }

        // Replay the draws: both routines draw their first wait as the fight begins (shots first),
        // then each draws again when its wait ends.
        var rng = new GameRandom(seed);
        // Both routines draw from one source, so the order of draws decides who gets which number.
        // If the jumper drew first, every expected time after that would be wrong.
        double nextShot = rng.Range(1.5f, 1.8f), nextJump = rng.Range(1f, 2f);
        var expectShots = new List<double>();
        var expectJumps = new List<double>();
        // Stops half a second before the recording does, so each expected event has surely been
        // seen. With a first shot at 1.6 and a first jump at 1.2, the jump is listed first and
        // draws its next wait before the shooter does.
        while (Math.Min(nextShot, nextJump) < 7.5)
        {
            if (nextShot < nextJump) { expectShots.Add(nextShot); nextShot += rng.Range(1.5f, 1.8f); }
            else { expectJumps.Add(nextJump); nextJump += rng.Range(1f, 2f); }
        }
        var shots = shotTimes.Select(t => t - start).ToList();
        var jumps = jumpTimes.Select(t => t - start).ToList();
        Assert.True(shots.Count >= 4 && jumps.Count >= 4);
        // A wait ends on the first frame at or after its time, so each can add up to a
        // millisecond, and the lateness accumulates. At most seven jumps fit into 7.5 s, which
        // stays within 0.008.
        for (int i = 0; i < expectShots.Count; i++) Assert.Equal(expectShots[i], shots[i], 0.008);
        for (int i = 0; i < expectJumps.Count; i++) Assert.Equal(expectJumps[i], jumps[i], 0.008);
        var shotGaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToList();
        var jumpGaps = jumps.Zip(jumps.Skip(1), (a, b) => b - a).ToList();
        // Gaps are taken between neighbouring events, so lateness does not build up here and the
        // margins can be tighter.
        Assert.All(shotGaps, g => Assert.InRange(g, 1.5 - 0.002, 1.8 + 0.004));
        Assert.All(jumpGaps, g => Assert.InRange(g, 1.0 - 0.002, 2.0 + 0.004));
        Assert.True(shotGaps.Distinct().Count() > 1 && jumpGaps.Distinct().Count() > 1);
    }

    [Fact]
    public void the_boss_shots_are_gone_two_seconds_after_they_are_made()
    {
        using var f = new BossFixture(frameSeconds: 0.01, fromGate: true);
        f.Jumper.stop = true;
        f.StartFight();
        Assert.True(f.Host.RunUntil(() => f.Count("Projectile_Enemy") > 0, 2.0));
        var shot = f.Rt.AllObjects.First(o => o.name == "Projectile_Enemy" && o.activeInHierarchy);
        // Stopped once a shot exists, so no later one is made while this one is being timed.
        f.Shooter.stop = true;
        // 1.97 s and then 0.04 s more bracket the two-second lifetime from both sides, with room
        // for the frame in which the shot was first noticed.
        f.Host.Advance(1.97);
        Assert.True(shot.activeSelf);
        f.Host.Advance(0.04);
        Assert.False(shot.activeSelf);
    }
}
