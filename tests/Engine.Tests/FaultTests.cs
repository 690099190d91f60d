/*
 * Checks that exceptions in coroutines, wait conditions and behaviour callbacks are logged while
 * the game keeps running, and that lost frame time is reported sparingly. The coroutine tests
 * share a helper that builds a host with rethrowing turned off and an object to start routines on.
 * They record progress in lists or counters, then compare these with each coroutine's IsDone and
 * Fault and with the number of logged errors. The last test drives a runtime directly with chosen
 * frame lengths.
 */
using System.Collections;

namespace PastryMatch.Tests;

/// <summary>
/// Routines that fail, as the window runs them: the error is logged and the game goes on. A failed
/// step ends the whole chain it belongs to, so nothing is left waiting on it for good.
/// </summary>
public class RoutineFaultTests
{
    /// <summary>
    /// With rethrow off, exceptions end up in the log instead of failing the test. FlushPending
    /// brings the owner into play before a routine starts on it. The caller has to dispose the
    /// host.
    /// </summary>
    private static (HeadlessHost Host, RoutineRunner Owner) Window()
    {
        var host = new HeadlessHost(rethrow: false);
        var owner = new GameObject(host.Runtime, "owner").AddComponent<RoutineRunner>();
        host.Runtime.FlushPending();
        return (host, owner);
    }

    private static int Errors(HeadlessHost host) => host.Log.Lines.Count(l => l.Level == LogLevel.Error);

    /// <summary>
    /// The wait comes before the throw, so the failure strikes while the callers are already
    /// suspended on this routine and not during their first step.
    /// </summary>
    private static IEnumerator Throws(List<string> steps)
    {
        steps.Add("inner");
        yield return new WaitForSeconds(0.1f);
        throw new InvalidOperationException("broken piece");
    }

    [Fact]
    public void a_nested_routine_that_throws_ends_its_callers_and_is_logged_once()
    {
        var (host, owner) = Window();
        using var _ = host;
        var steps = new List<string>();
        IEnumerator Middle() { yield return Throws(steps); steps.Add("middle after"); }
        IEnumerator Outer() { yield return Middle(); steps.Add("outer after"); }
        var co = owner.StartCoroutine(Outer());
        host.Advance(1);

        Assert.Equal(new[] { "inner" }, steps);
        Assert.True(co.IsDone);
        // The exception was thrown two levels down, yet it shows on the coroutine that was
        // started, since plain nested enumerators have no handle of their own.
        Assert.IsType<InvalidOperationException>(co.Fault);
        Assert.Equal(1, Errors(host));
        Assert.Contains("broken piece", host.Log.Lines.Single(l => l.Level == LogLevel.Error).Message);
        Assert.Equal(0, host.Runtime.Coroutines.Count);
    }

    [Fact]
    public void a_routine_waiting_on_a_started_routine_that_throws_ends_too_and_the_error_is_logged_once()
    {
        var (host, owner) = Window();
        using var _ = host;
        var steps = new List<string>();
        // Unlike a bare nested enumerator, the inner routine is started as a coroutine of its own,
        // so the fault has to cross from one coroutine to another.
        IEnumerator Waiter() { yield return owner.StartCoroutine(Throws(steps)); steps.Add("waiter after"); }
        var first = owner.StartCoroutine(Waiter());
        var second = owner.StartCoroutine(Waiter());
        host.Advance(1);

        Assert.Equal(new[] { "inner", "inner" }, steps);
        Assert.True(first.IsDone && second.IsDone);
        Assert.NotNull(first.Fault);
        Assert.Equal(2, Errors(host)); // one per failing routine, none for those that waited on them
        Assert.Equal(0, host.Runtime.Coroutines.Count);
    }

    /// <summary>
    /// Being stopped is not a fault: the waiter resumes after its yield, where a failed inner
    /// routine would have ended it.
    /// </summary>
    [Fact]
    public void a_routine_waiting_on_one_that_was_stopped_goes_on()
    {
        var (host, owner) = Window();
        using var _ = host;
        var steps = new List<string>();
        IEnumerator Forever() { while (true) yield return null; }
        var inner = owner.StartCoroutine(Forever());
        IEnumerator Waiter() { yield return inner; steps.Add("waiter after"); }
        owner.StartCoroutine(Waiter());
        host.Frames(2);
        owner.StopCoroutine(inner);
        host.Frames(2);

        Assert.Equal(new[] { "waiter after" }, steps);
        Assert.Null(inner.Fault);
        Assert.Equal(0, Errors(host));
    }

    /// <summary>
    /// With false the routine stops itself directly; with true a nested step stops the outer
    /// coroutine that is running it, and the outer routine must not resume either.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_routine_stopped_from_its_own_body_runs_no_further_step(bool fromNested)
    {
        var (host, owner) = Window();
        using var _ = host;
        var steps = new List<string>();
        Coroutine? self = null;
        IEnumerator StopsItself()
        {
            steps.Add("before");
            // StartCoroutine runs the first step before it returns, so self is still null up to
            // this yield. Without it the stop below would be passed null.
            yield return null;
            // Stopping cannot break off an iterator in the middle of a step: the code runs on to
            // its next yield and is then not resumed, which is why "rest of the step" is expected.
            owner.StopCoroutine(self);
            steps.Add("rest of the step");
            yield return null;
            steps.Add("never");
        }
        IEnumerator Outer() { yield return StopsItself(); steps.Add("outer never"); }
        self = owner.StartCoroutine(fromNested ? Outer() : StopsItself());
        host.Frames(5);

        Assert.Equal(new[] { "before", "rest of the step" }, steps);
        Assert.True(self.IsDone);
        Assert.Null(self.Fault);
        Assert.Equal(0, Errors(host));
        Assert.Equal(0, host.Runtime.Coroutines.Count);
    }

    [Fact]
    public void a_wait_condition_that_throws_ends_its_routine_and_the_frame_goes_on()
    {
        var (host, owner) = Window();
        using var _ = host;
        int calls = 0, updates = 0;
        bool armed = false;
        // The condition answers false until armed is set, so the routine is already waiting when
        // the exception comes from the condition and not from its body.
        IEnumerator Waits() { yield return new WaitUntil(() => armed ? throw new InvalidOperationException("bad condition") : false); calls++; }
        var co = owner.StartCoroutine(Waits());
        // Started after the failing routine, so it shows that the rest of the frame's routines
        // still get their turn.
        IEnumerator Ticks() { while (true) { updates++; yield return null; } }
        owner.StartCoroutine(Ticks());
        host.Frames(2);
        armed = true;
        host.Frames(3);

        Assert.Equal(0, calls);
        Assert.NotNull(co.Fault);
        // One step at the start, two frames before arming and three after: 1 + 2 + 3 = 6.
        Assert.Equal(1 + 5, updates); // the routine after it ran at its start and in every frame
        Assert.Equal(1, Errors(host));
    }
}

/// <summary>
/// The first OnEnable passes so that the object can be set up; later ones throw, as does each
/// OnDisable. The counters go up before the throw, so failed calls are counted too.
/// </summary>
public sealed class ThrowsOnSwitch : Behaviour
{
    public int Enables, Disables;
    protected internal override void OnEnable() { Enables++; if (Enables > 1) throw new InvalidOperationException("enable broke"); }
    protected internal override void OnDisable() { Disables++; throw new InvalidOperationException("disable broke"); }
}

/// <summary>Callbacks and the clock when something goes wrong in the window.</summary>
public class FrameFaultTests
{
    [Fact]
    public void switching_a_behaviour_off_and_on_logs_a_failing_callback_and_keeps_the_new_state()
    {
        using var host = new HeadlessHost(rethrow: false);
        var b = new GameObject(host.Runtime, "switch").AddComponent<ThrowsOnSwitch>();
        host.Runtime.FlushPending();

        b.enabled = false;
        b.enabled = true;
        host.Frames(1);

        Assert.True(b.enabled);
        // Two enables: the one from the set-up, which passes, and the one from switching back on,
        // which throws.
        Assert.Equal((2, 1), (b.Enables, b.Disables));
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("disable broke", errors[0]);
        Assert.Contains("enable broke", errors[1]);
    }

    /// <summary>
    /// No real time is waited for: the lengths given to Frame move the clock, so the ten seconds
    /// are made of simulated frames.
    /// </summary>
    [Fact]
    public void dropped_time_is_reported_at_once_then_at_most_every_ten_seconds_with_what_was_dropped_since()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pastry-drop-" + Guid.NewGuid().ToString("N"));
        var log = new Log { ToConsole = false };
        using var rt = new GameRuntime(new RuntimeOptions
        {
            DataDir = new DataDirectory(dir),
            Log = log,
            MaxFixedStepsPerFrame = 5,
            MaxFrameSeconds = 0.5,
        });
        try
        {
            string[] Warnings() => log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

            rt.Frame(3.0); // the first frame carries the start-up: dropped, but nothing is behind
            rt.Scenes.Register("Next", _ => { });
            for (int i = 0; i < 40; i++) rt.Frame(0.05);
            rt.Scenes.LoadSceneNow("Next");
            rt.Frame(3.0); // nor is the frame after a scene opened
            // Each frame of 0.05 s owes two or three steps of 0.02 s, below the limit of 5, so no
            // backlog builds up.
            for (int i = 0; i < 56; i++) rt.Frame(0.05); // a steady pace: nothing is dropped
            Assert.Empty(Warnings());

            // The 5 steps taken cover 0.1 s of the 0.3 s.
            rt.Frame(0.3);  // 15 physics steps owed, 5 taken: 0.2 s dropped
            Assert.Equal(new[] { "Running behind: 1 stalled frame dropped 0.200 s of game time" }, Warnings());

            // Drops 1.5 + 0.4 = 1.9 s, and the next frame 0.2 s more. Both are tallied without a
            // warning, as the first one is too recent.
            rt.Frame(2.0);  // counts as 0.5 s (1.5 s dropped), of which 0.4 s of steps are not taken
            rt.Frame(0.3);
            // These frames drop nothing themselves but add 200 × 0.05 = 10 s. The tally is not
            // reported by time passing alone; it waits for the next dropped frame.
            for (int i = 0; i < 200; i++) rt.Frame(0.05);
            Assert.Single(Warnings());

            // Adds a last 0.2 s: 1.9 + 0.2 + 0.2 = 2.3 s over three frames. The 0.2 s already
            // reported is not counted again.
            rt.Frame(0.3);  // ten seconds on: the whole tally since the first warning
            Assert.Equal("Running behind: 3 stalled frames dropped 2.300 s of game time", Warnings()[^1]);
        }
        finally
        {
            // A folder that cannot be removed must not turn a passed test into a failure or hide
            // the real one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
