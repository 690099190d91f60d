/*
 * Runs game-time and real-time waits side by side on a HeadlessHost and checks how baseTimeScale
 * and timeScale stretch them. Setup gives each test a SpeedProbe whose coroutines log an event
 * with the host's elapsed real seconds, plus an object due for destruction after 0.8 s of game
 * time. The tests then advance the host by real seconds and compare the logged moments. Setup
 * hands over an undisposed host, so the caller has to dispose of it.
 */
using System.Collections;

namespace PastryMatch.Tests;

public sealed class SpeedProbe : Behaviour
{
    public readonly List<(string What, double RealSeconds)> Events = new();
    public int FixedSteps;
    /// <summary>
    /// Returns 0 until Setup points it at the host's clock, so it must be set before a coroutine
    /// logs an event.
    /// </summary>
    public Func<double> Real = () => 0;

    protected internal override void FixedUpdate() => FixedSteps++;

    public IEnumerator After(string what, float gameSeconds)
    {
        yield return new WaitForSeconds(gameSeconds);
        Events.Add((what, Real()));
    }

    public IEnumerator AfterRealtime(string what, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Events.Add((what, Real()));
    }
}

public class TimeSpeedTests
{
    private static (HeadlessHost Host, SpeedProbe Probe, GameObject Doomed) Setup(float speed)
    {
        var host = new HeadlessHost { FrameSeconds = 0.01 };
        host.Runtime.Time.baseTimeScale = speed;
        var probe = new GameObject(host.Runtime, "probe").AddComponent<SpeedProbe>();
        probe.Real = () => host.Elapsed;
        var doomed = new GameObject(host.Runtime, "doomed");
        // Applied before the coroutines start, so the probe and the doomed object are no longer
        // pending when their waits begin.
        host.Runtime.FlushPending();
        probe.StartCoroutine(probe.After("long", 1.0f));
        probe.StartCoroutine(probe.After("short", 0.6f));
        probe.StartCoroutine(probe.AfterRealtime("real", 0.4f));
        host.Runtime.Destroy(doomed, 0.8f);
        return (host, probe, doomed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void a_faster_base_speed_shortens_every_game_time_wait_alike_and_keeps_their_order(float speed)
    {
        var (host, probe, doomed) = Setup(speed);
        using (host)
        {
            // At speed 2 this is 0.55 real seconds or 1.1 game seconds, just past the longest wait
            // of 1.0.
            host.Advance(1.0 / speed + 0.05);
            // The real-time wait is left out because its place moves: at 0.4 s it comes before
            // "short" at speed 1 but after it at speed 2.
            var order = probe.Events.Where(e => e.What != "real").Select(e => e.What).ToArray();
            Assert.Equal(new[] { "short", "long" }, order);
            Assert.Equal(0.6 / speed, probe.Events.First(e => e.What == "short").RealSeconds, 2);
            Assert.Equal(1.0 / speed, probe.Events.First(e => e.What == "long").RealSeconds, 2);
            Assert.True(doomed.destroyed);
            // Physics keeps its 0.02 s step of game time: more steps per real second.
            Assert.InRange(probe.FixedSteps, (int)(50 * speed * (1.0 / speed + 0.05)) - 1, (int)(50 * speed * (1.0 / speed + 0.05)) + 1);
            // Real-time waits ignore the speed.
            Assert.Equal(0.4, probe.Events.First(e => e.What == "real").RealSeconds, 2);
            Assert.Equal(0.01f * speed, host.Runtime.Time.deltaTime, 4);
            Assert.Equal(0.01f, host.Runtime.Time.unscaledDeltaTime, 4);
        }
    }

    [Fact]
    public void a_frozen_time_scale_still_freezes_at_the_fast_speed()
    {
        var (host, probe, doomed) = Setup(2f);
        using (host)
        {
            host.Runtime.Time.timeScale = 0f;
            host.Advance(3);
            Assert.DoesNotContain(probe.Events, e => e.What != "real");
            Assert.False(doomed.destroyed);
            Assert.Equal(0, probe.FixedSteps);
            Assert.Equal(0f, host.Runtime.Time.deltaTime);
            host.Runtime.Time.timeScale = 1f;
            // 0.31 real seconds at speed 2 are 0.62 game seconds: enough for the 0.6 wait, too few
            // for 1.0. Had the frozen three seconds counted, "long" would be logged too.
            host.Advance(0.31);
            Assert.Equal(new[] { "real", "short" }, probe.Events.Select(e => e.What));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void a_speed_that_is_not_a_positive_number_falls_back_to_normal(float bad)
    {
        using var host = new HeadlessHost();
        host.Runtime.Time.baseTimeScale = bad;
        Assert.Equal(1f, host.Runtime.Time.baseTimeScale);
    }
}
