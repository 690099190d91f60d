namespace PastryMatch.Tests;

/// <summary>Counts down by the frame's time and acts when the count runs out, skipped frames or not.</summary>
public sealed class Countdown : Behaviour
{
    public float Left = 0.5f;
    public List<int> FiredAt = new();
    protected internal override bool IsIdle => Left - Time.deltaTime > 0;
    protected internal override void OnSkippedFrame() => Left -= Time.deltaTime;
    protected internal override void Update()
    {
        Left -= Time.deltaTime;
        if (Left > 0) return;
        FiredAt.Add(Time.frameCount);
        Left = 0.5f;
    }
}

/// <summary>Idle until told otherwise; counts its updates.</summary>
public sealed class Switchable : Behaviour
{
    public bool Busy;
    public int Updates;
    protected internal override bool IsIdle => !Busy;
    protected internal override void Update() => Updates++;
}

public class StepCountTests
{
    [Fact]
    public void a_run_of_skipped_frames_still_notices_what_changes_during_it_and_between_runs()
    {
        using var skipping = new HeadlessHost { FrameSeconds = 1.0 / 60.0, SkipQuietFrames = true };
        using var running = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
        var (fast, plain) = (Make(skipping), Make(running));
        // A countdown that runs out during a long run of skipped frames acts in the same frame as one never skipped.
        skipping.Frames(200);
        running.Frames(200);
        Assert.True(skipping.SkippedFrames > 150, $"only {skipping.SkippedFrames} frames were skipped");
        Assert.Equal(plain.Countdown.FiredAt, fast.Countdown.FiredAt);
        Assert.Equal(6, fast.Countdown.FiredAt.Count);
        // Between two runs of frames the host may change the game: the next frame asks every behaviour again.
        int before = fast.Switchable.Updates;
        fast.Switchable.Busy = true;
        skipping.Frames(1);
        Assert.Equal(before + 1, fast.Switchable.Updates);
        fast.Switchable.Busy = false;
        skipping.Frames(3);
        Assert.Equal(before + 1, fast.Switchable.Updates);
        fast.Switchable.Busy = true;
        Assert.True(skipping.RunUntil(() => fast.Switchable.Updates > before + 1, 1));
    }

    private static (Countdown Countdown, Switchable Switchable) Make(HeadlessHost host)
    {
        var o = new GameObject(host.Runtime, "timers");
        return (o.AddComponent<Countdown>(), o.AddComponent<Switchable>());
    }

    [Fact]
    public void the_step_count_moves_only_with_physics_steps_and_quiet_frames_are_counted_between_them()
    {
        using var host = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
        var t = host.Runtime.Time;
        var quiet = new List<int>();
        for (int i = 0; i < 12; i++) { host.Frames(1); quiet.Add(t.framesSinceFixedStep); }
        // Six frames of 1/60 s hold five steps of 0.02 s: one frame in six takes none.
        Assert.Equal(10, t.fixedStepCount);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0 }, quiet);

        t.timeScale = 0f;
        host.Frames(30);
        Assert.Equal(10, t.fixedStepCount);
        Assert.Equal(30, t.framesSinceFixedStep);
        t.timeScale = 1f;
        host.Frames(2);
        Assert.Equal(0, t.framesSinceFixedStep);
    }

    [Fact]
    public void frames_let_pass_as_bookkeeping_count_their_steps_like_frames_that_run()
    {
        using var skipping = new HeadlessHost { FrameSeconds = 1.0 / 60.0, SkipQuietFrames = true };
        using var running = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
        skipping.Frames(125);
        running.Frames(125);
        Assert.True(skipping.SkippedFrames > 100, $"only {skipping.SkippedFrames} frames were skipped");
        Assert.Equal(running.Runtime.Time.fixedStepCount, skipping.Runtime.Time.fixedStepCount);
        Assert.Equal(running.Runtime.Time.framesSinceFixedStep, skipping.Runtime.Time.framesSinceFixedStep);
    }

    [Fact]
    public void a_scene_starts_on_a_step_boundary_wherever_the_clock_stood()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.013 };
        var rt = host.Runtime;
        rt.Scenes.Register("Next", _ => { });
        host.Frames(3); // 0.039 s: one step taken, 0.019 s owed
        Assert.Equal(1, rt.Time.fixedStepCount);
        rt.Scenes.LoadSceneNow("Next");
        Assert.Equal(0, rt.Time.framesSinceFixedStep);
        host.Frames(1); // 0.013 s into the scene: no step yet, though the old scene owed one
        Assert.Equal(1, rt.Time.fixedStepCount);
        host.Frames(1); // 0.026 s in
        Assert.Equal(2, rt.Time.fixedStepCount);
    }

    [Fact]
    public void the_hook_before_dispatch_runs_each_frame_ahead_of_the_hosts_events()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Runtime.Input.BeforeDispatch = () => seen.Add("hook " + host.Runtime.Input.GetKeyDown(Key.Space));
        host.Key(Key.Space, true);
        host.Frames(1);
        Assert.Equal(new[] { "hook False" }, seen);
    }
}
