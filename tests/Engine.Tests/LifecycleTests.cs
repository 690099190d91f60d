/*
 * Pins down the rules game code relies on in the runtime: callback order, waiting routines, reuse
 * and destruction, scenes, pointer input, saved preferences, sleeping behaviours and child
 * positions. Apart from the preferences test, the tests build objects in a HeadlessHost of their
 * own, and those about time move it by Frames or Advance. Recorder logs callbacks for comparison
 * with an expected list, while RoutineRunner is a bare owner for coroutines. After FlushPending a
 * new component has woken without a frame having run, which the routine tests use to start at time
 * zero.
 */
using System.Collections;
using System.Numerics;

namespace PastryMatch.Tests;

/// <summary>
/// Appends a word per callback, so one list shows both which callbacks ran and in what order. Id
/// goes in front to tell several recorders apart, as in "aDown".
/// </summary>
public sealed class Recorder : Behaviour
{
    public List<string> Calls = new();
    public string Id = "";
    protected internal override void Awake() => Calls.Add(Id + "Awake");
    protected internal override void OnEnable() => Calls.Add(Id + "OnEnable");
    protected internal override void Start() => Calls.Add(Id + "Start");
    protected internal override void FixedUpdate() => Calls.Add(Id + "FixedUpdate");
    protected internal override void Update() => Calls.Add(Id + "Update");
    protected internal override void LateUpdate() => Calls.Add(Id + "LateUpdate");
    protected internal override void OnDisable() => Calls.Add(Id + "OnDisable");
    protected internal override void OnDestroy() => Calls.Add(Id + "OnDestroy");
    /// <summary>
    /// Logged as "Down" and "Up" because the press test filters by these endings, and no other
    /// entry here ends that way.
    /// </summary>
    protected internal override void OnMouseDown() => Calls.Add(Id + "Down");
    protected internal override void OnMouseUp() => Calls.Add(Id + "Up");
}

public sealed class RoutineRunner : Behaviour
{
    /// <summary>
    /// The body is called when the routine first advances, not when Run is called, since an
    /// iterator does nothing until it is stepped.
    /// </summary>
    public IEnumerator Run(Func<IEnumerator> body) { yield return body(); }
}

public class LifecycleTests
{
    [Fact]
    public void a_new_object_wakes_at_once_then_starts_and_updates_in_frame_order()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "thing");
        var r = go.AddComponent<Recorder>();
        host.Runtime.FlushPending();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        // A physics step is 0.02 s, so a frame of that length holds exactly one FixedUpdate. At
        // the default 1/60 s the first frame would be shorter than a step.
        host.FrameSeconds = 0.02;
        host.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
        host.Runtime.Destroy(go);
        host.Frames(1);
        // Destroy lets the frame that follows run in full and takes the object away at its end.
        // Skip(6) drops the six calls already checked above.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls.Skip(6));
        Assert.True(go.destroyed);
    }

    [Fact]
    public void an_inactive_object_wakes_only_when_first_switched_on()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "sleeper");
        // Switched off before the component is added, so the recorder has no active moment in
        // which it could wake.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        host.Frames(2);
        Assert.Empty(r.Calls);
        go.SetActive(true);
        host.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, r.Calls.Take(3));
    }

    [Theory]
    [InlineData(1.0, 1.0, 50)]
    [InlineData(1.0, 0.5, 25)]
    [InlineData(1.0, 0.0, 0)]
    [InlineData(0.5, 2.0, 50)]
    public void physics_steps_follow_scaled_time(double seconds, float timeScale, int expectedSteps)
    {
        using var host = new HeadlessHost();
        var r = new GameObject(host.Runtime, "counter").AddComponent<Recorder>();
        host.Runtime.Time.timeScale = timeScale;
        host.Frames(1); // start
        // The starting frame may have logged a step of its own, which must not count towards the
        // total.
        r.Calls.Clear();
        host.Advance(seconds);
        // The expected count is seconds times timeScale over 0.02: 1.0 at 0.5 gives 25, and 0.5 at
        // 2.0 gives 50.
        Assert.Equal(expectedSteps, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void a_routine_waiting_game_time_stops_at_time_scale_zero_and_resumes_after()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Runtime, "owner").AddComponent<RoutineRunner>();
        host.Runtime.FlushPending();
        double? doneAt = null;
        // Elapsed goes on counting while timeScale is zero, so the finish reads 0.25 + 10 + 0.25 =
        // 10.5 although the routine waited 0.5 s of game time.
        IEnumerator Wait() { yield return new WaitForSeconds(0.5f); doneAt = host.Elapsed; }
        owner.StartCoroutine(Wait());
        host.Advance(0.25);
        host.Runtime.Time.timeScale = 0;
        host.Advance(10);
        Assert.Null(doneAt);
        host.Runtime.Time.timeScale = 1;
        // Of the 0.5 s wait 0.25 is left, so 0.3 is enough to finish it with a little to spare.
        host.Advance(0.3);
        Assert.NotNull(doneAt);
        // 0.25 s before the freeze plus 0.25 s after it, to the frame.
        Assert.Equal(10.5, doneAt!.Value, 3);
    }

    [Fact]
    public void routines_sharing_one_wait_each_wake_at_their_own_time()
    {
        // With frames of 0.02 s the waits of 0.1, 0.2, 0.5 and 1 are whole numbers of frames, so
        // the wake times come out exact.
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var owner = new GameObject(host.Runtime, "owner").AddComponent<RoutineRunner>();
        host.Runtime.FlushPending();
        var woke = new List<(string, double)>();
        IEnumerator Waits(string name, float first, float second)
        {
            // Routine b asks for its 0.2 while a is still waiting for 0.5. The time left therefore
            // has to be kept per routine, not in a wait object that both may hold.
            yield return WaitForSeconds.Shared(first);
            // Rounding to two places hides the drift of summed frame times but still tells
            // neighbouring frames, 0.02 apart, from each other.
            woke.Add((name, Math.Round(host.Runtime.Time.time, 2)));
            yield return WaitForSeconds.Shared(second);
            woke.Add((name, Math.Round(host.Runtime.Time.time, 2)));
        }
        owner.StartCoroutine(Waits("a", 0.5f, 0.1f));
        owner.StartCoroutine(Waits("b", 0.2f, 1f));
        host.Advance(2);
        // Routine a wakes at 0.5 and 0.5 + 0.1; b wakes at 0.2 and 0.2 + 1. The list is in the
        // order of waking, not of starting.
        Assert.Equal(new[] { ("b", 0.2), ("a", 0.5), ("a", 0.6), ("b", 1.2) }, woke);
    }

    [Fact]
    public void routines_resume_exactly_on_the_frame_their_wait_ends()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Runtime, "owner").AddComponent<RoutineRunner>();
        host.Runtime.FlushPending();
        var marks = new List<(string, double)>();
        IEnumerator Steps()
        {
            // Runs inside StartCoroutine, up to the first yield, which is why this mark reads time
            // 0 and not the first frame.
            marks.Add(("start", host.Runtime.Time.time));
            yield return null;
            marks.Add(("frame", host.Runtime.Time.time));
            yield return new WaitForSeconds(0.2f);
            marks.Add(("0.2", host.Runtime.Time.time));
            yield return new WaitForSecondsRealtime(0.5f);
            marks.Add(("0.5", host.Runtime.Time.time));
            bool flag = false;
            // The helper starts at f + 0.7 and sets the flag 0.1 s later, while this routine polls
            // it through WaitUntil.
            owner.StartCoroutine(SetLater(() => flag = true));
            yield return new WaitUntil(() => flag);
            marks.Add(("until", host.Runtime.Time.time));
        }
        IEnumerator SetLater(Action a) { yield return new WaitForSeconds(0.1f); a(); }
        owner.StartCoroutine(Steps());
        host.Advance(2);
        // The host's default frame length. With it the marks fall at 0, 0.0167, 0.2167, 0.7167 and
        // 0.8333.
        double f = 1 / 60.0;
        Assert.Equal(new[] { "start", "frame", "0.2", "0.5", "until" }, marks.Select(m => m.Item1));
        Assert.Equal(0, marks[0].Item2, 4);
        Assert.Equal(f, marks[1].Item2, 4);
        Assert.Equal(f + 0.2, marks[2].Item2, 4);
        Assert.Equal(f + 0.7, marks[3].Item2, 4);
        // The helper routine was started after this one, so this one sees the flag a frame later.
        Assert.Equal(2 * f + 0.8, marks[4].Item2, 4);
    }

    [Fact]
    public void destroying_the_owner_stops_its_routines_and_a_delayed_destroy_waits_game_time()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "owner");
        var owner = go.AddComponent<RoutineRunner>();
        host.Runtime.FlushPending();
        int ticks = 0;
        // Endless on purpose: nothing but the end of its owner can stop the count from rising each
        // frame.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        owner.StartCoroutine(Tick());
        host.Runtime.Destroy(go, 0.5f);
        // The two advances stand either side of the 0.5 s delay, at 0.49 and 0.51.
        host.Advance(0.49);
        Assert.False(go.destroyed);
        host.Advance(0.02);
        Assert.True(go.destroyed);
        // Taken after the destroy; half a second more would add about thirty ticks if the routine
        // still ran.
        int at = ticks;
        host.Advance(0.5);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void a_reusable_copy_is_hidden_when_destroyed_and_handed_out_again_at_rest_with_its_clip_from_the_start()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var rt = host.Runtime;
        rt.Physics.enabled = true;
        var parent = new GameObject(rt, "parent");
        // With reuse on, a destroyed copy is put away and handed out again, so whatever its first
        // life changed has to be reset before the second. The test dirties velocity, an animator
        // flag, the parent, the clip's progress and a pending destroy timer, and then checks them.
        var shot = new Prefab("shot", go =>
        {
            // Without gravity the velocity is zero unless the test sets it, so a zero later on
            // proves a reset.
            go.AddComponent<Rigidbody2D>().gravityScale = 0f;
            go.AddComponent<CircleCollider2D>().radius = 0.2f;
            go.AddComponent<Recorder>();
            var anim = go.AddComponent<Animator>();
            // The clip writes its own progress into the x scale, 1 + t, so a scale of 1 means it
            // stands at its start.
            anim.runtimeAnimatorController = new AnimatorController().State(new AnimationClip("Grow", 1f, (o, t) => o.transform.localScale = new Vector3(1 + t, 1, 1)));
        }, reuse: true);

        var first = rt.Instantiate(shot, new Vector3(1, 2, 0), 0f, parent);
        host.Frames(1);
        first.GetComponent<Rigidbody2D>()!.velocity = new Vector2(5, 0);
        first.GetComponent<Animator>()!.SetBool("Hit", true);
        // This timer is still pending when the copy is destroyed early, 0.3 s in, and must not
        // carry over into the next life.
        rt.Destroy(first, 0.5f);
        host.Advance(0.3);
        rt.Destroy(first); // spent early, as a shot that meets its target
        host.Frames(1);
        // A spent copy counts as inactive, not destroyed, and a search for its component does not
        // find it.
        Assert.False(first.destroyed);
        Assert.False(first.activeSelf);
        Assert.Null(rt.FindObjectOfType<Recorder>());
        Assert.Contains("OnDisable", first.GetComponent<Recorder>()!.Calls);

        // Handed out without a parent this time, so the one from the first life has to be cleared.
        var second = rt.Instantiate(shot, new Vector3(-3, 0, 0), 90f);
        Assert.Same(first, second);
        Assert.True(second.activeInHierarchy);
        Assert.Null(second.Parent);
        Assert.Equal(new Vector3(-3, 0, 0), second.transform.position);
        Assert.Equal(90f, second.transform.rotationZ);
        Assert.Equal(Vector2.Zero, second.GetComponent<Rigidbody2D>()!.velocity);
        Assert.False(second.GetComponent<Animator>()!.GetBool("Hit"));
        Assert.Equal(1f, second.transform.localScale.X, 3);
        // The timer of its first life is over: only the new one counts.
        rt.Destroy(second, 1f);
        // The first life's timer had about 0.2 s to run and would hide the copy within this
        // stretch if it were still counting.
        host.Advance(0.5);
        Assert.True(second.activeSelf);
        // Together with the 0.5 before it this makes 1.02 s, just past the new one-second timer.
        host.Advance(0.52);
        Assert.False(second.activeSelf);

        // Two at once: the pool makes a second copy; a scene change destroys them for good.
        var a = rt.Instantiate(shot, Vector3.Zero);
        var b = rt.Instantiate(shot, Vector3.Zero);
        Assert.NotSame(a, b);
        // One copy is back in the pool and the other still in use when the scene changes, so both
        // cases are covered.
        rt.Destroy(a);
        host.Frames(1);
        host.Runtime.Scenes.Register("Next", _ => { });
        host.LoadScene("Next");
        Assert.True(a.destroyed && b.destroyed);
        // The pool has to forget copies that a scene change destroyed; handing one out would give
        // the caller a dead object.
        Assert.NotSame(a, rt.Instantiate(shot, Vector3.Zero));
    }

    [Fact]
    public void a_reusable_copy_shown_again_where_it_was_spent_hears_its_contact_begin_again()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var rt = host.Runtime;
        rt.Physics.enabled = true;
        var target = new GameObject(rt, "target") { tag = "Target" };
        // Two units wide and centred on the origin, where the shot appears, so the two overlap
        // from the first step without moving.
        target.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var shot = new Prefab("shot", go =>
        {
            go.AddComponent<Rigidbody2D>().gravityScale = 0f;
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.2f;
            c.isTrigger = true;
            go.AddComponent<ContactLog>();
        }, reuse: true);
        var first = rt.Instantiate(shot, Vector3.Zero);
        host.Frames(1);
        Assert.Equal(new[] { "Target" }, first.GetComponent<ContactLog>()!.Triggers);
        rt.Destroy(first);
        host.Frames(1);
        // Handed out again between two frames, on the very spot, before any physics step.
        var again = rt.Instantiate(shot, Vector3.Zero);
        Assert.Same(first, again);
        host.Frames(2); // the solver pairs a body switched back on at the end of its first step
        // The log belongs to the reused copy and keeps its entry from the first life, so a second
        // "Target" is the new contact.
        Assert.Equal(new[] { "Target", "Target" }, again.GetComponent<ContactLog>()!.Triggers);
    }

    [Fact]
    public void a_surviving_object_outlives_two_scene_loads_and_others_do_not()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        GameObject? keeper = null, local = null;
        // Scenes are numbered in the order they are registered: A is 0 and B is 1, so LoadScene(0)
        // below returns to A.
        rt.Scenes.Register("A", r =>
        {
            local = new GameObject(r, "local");
            if (keeper == null) { keeper = new GameObject(r, "keeper") { DontDestroyOnLoad = true }; }
        });
        rt.Scenes.Register("B", r => { local = new GameObject(r, "b-local"); });
        host.LoadScene("A");
        // Kept apart because each scene builder overwrites local with its own object.
        var firstLocal = local!;
        rt.Scenes.LoadScene("B");
        host.Frames(1);
        rt.Scenes.LoadScene(0);
        host.Frames(1);
        Assert.True(firstLocal.destroyed);
        Assert.False(keeper!.destroyed);
        Assert.Equal("A", rt.Scenes.activeScene.name);
        Assert.Equal(0, rt.Scenes.activeScene.buildIndex);
    }

    [Fact]
    public void a_press_and_its_release_reach_the_object_the_press_began_on()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var cam = new GameObject(rt, "cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5;
        GameObject Piece(string id, float x)
        {
            var g = new GameObject(rt, id);
            g.transform.localPosition = new Vector3(x, 0, 0);
            g.AddComponent<BoxCollider2D>();
            g.AddComponent<Recorder>().Id = id;
            return g;
        }
        // The press lands on a at x 0 and the release on b at x 2, yet both calls belong to a and
        // b hears neither.
        var a = Piece("a", 0);
        var b = Piece("b", 2);
        host.Frames(1);
        host.Press(new Vector2(0, 0));
        host.Frames(1);
        host.Release(new Vector2(2, 0));
        host.Frames(1);
        Assert.Equal(new[] { "aDown", "aUp" }, a.GetComponent<Recorder>()!.Calls.Where(c => c.EndsWith("Down") || c.EndsWith("Up")));
        Assert.DoesNotContain(b.GetComponent<Recorder>()!.Calls, c => c.EndsWith("Down") || c.EndsWith("Up"));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1080)]
    public void screen_to_world_maps_the_window_onto_the_camera_view(int width, int height)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var go = new GameObject(host.Runtime, "cam");
        // The camera sits off the origin so that a mapping which forgot its position would fail at
        // the centre point.
        go.transform.localPosition = new Vector3(3, 4, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 5;
        host.Runtime.FlushPending();
        var centre = cam.ScreenToWorldPoint(new Vector2(width / 2f, height / 2f));
        Assert.Equal(3, centre.X, 4);
        Assert.Equal(4, centre.Y, 4);
        var topLeft = cam.ScreenToWorldPoint(Vector2.Zero);
        // orthographicSize is half the view's height, so the top edge is at 4 + 5 = 9.
        Assert.Equal(9, topLeft.Y, 4); // y up in the world, y down on screen
        // Half the width is 5 times the aspect: at 720 by 1280 the left edge is 3 - 2.8125 =
        // 0.1875, and in the square window it is -2.
        Assert.Equal(3 - 5f * width / height, topLeft.X, 4);
        var back = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        var again = cam.ScreenToWorldPoint(back);
        Assert.Equal(1, again.X, 4);
        Assert.Equal(2, again.Y, 4);
    }

    [Fact]
    public void preferences_survive_a_restart_only_after_a_flush()
    {
        // A fresh folder name for each run keeps runs from reading one another's file; the finally
        // block removes it even when a check fails.
        string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            var p = new Prefs(file);
            p.SetInt("a", 3);
            p.SetString("s", "x");
            // A second Prefs on the same path stands for a restart: it sees what is on disk, and
            // before Save that is nothing, so the default 0 comes back.
            Assert.Equal(0, new Prefs(file).GetInt("a"));
            p.Save();
            p.SetFloat("f", 1.5f); // never flushed
            var q = new Prefs(file);
            Assert.Equal(3, q.GetInt("a"));
            Assert.Equal("x", q.GetString("s"));
            Assert.False(q.HasKey("f"));
            Assert.Equal("", q.GetString("missing"));
            File.WriteAllText(file, "{not json");
            Assert.False(new Prefs(file).HasKey("a")); // damaged file: defaults, no crash
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void components_keep_their_order_past_a_removal_and_past_four()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "many");
        // ToArray adds the components once and fixes the list; left lazy, the query would add six
        // more whenever it was read again.
        var added = Enumerable.Range(0, 6).Select(i => go.AddComponent(new Recorder { Id = i.ToString() })).ToArray();
        host.Frames(1);
        Assert.Equal(added, go.Components);
        // No frame runs between these removals and the checks, so the list has to close up, and
        // the disable and destroy calls have to arrive, at once.
        added[1].Destroy(added[1]);
        added[4].Destroy(added[4]);
        Assert.Equal(new[] { "0", "2", "3", "5" }, go.Components.Select(c => ((Recorder)c).Id));
        // Four components remain, so index 4 is out of range although a fifth and a sixth once
        // stood there.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Components[4]);
        Assert.Equal(new[] { "4OnDisable", "4OnDestroy" }, added[4].Calls.TakeLast(2));
    }

    [Fact]
    public void animator_parameters_read_back_as_written_and_start_again_from_nothing()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "animated");
        var anim = go.AddComponent<Animator>();
        for (int i = 0; i < 9; i++) anim.SetInteger("p" + i, i + 1);
        // Flags and whole numbers share one value per name: writing false to p3, which held 4,
        // makes it read back as 0.
        anim.SetBool("p3", false);
        anim.SetFloat("f", 0.5f);
        // The names are built anew as separate string objects, so the lookup has to compare their
        // letters and not their references.
        Assert.Equal(new[] { 1, 2, 3, 0, 5, 6, 7, 8, 9 }, Enumerable.Range(0, 9).Select(i => anim.GetInteger(new string(("p" + i).ToCharArray()))));
        Assert.Equal(0.5f, anim.GetFloat("f"));
        Assert.False(anim.GetBool("never written"));
        anim.runtimeAnimatorController = new AnimatorController().State(new AnimationClip("Idle", 1f, null), isDefault: true);
        anim.SetBool("p0", true);
        host.Runtime.FlushPending();
        // Restart clears the values written before the controller was set as well as the flag
        // written after it.
        anim.Restart();
        Assert.Equal(0, anim.GetInteger("p0"));
        Assert.Equal(0f, anim.GetFloat("f"));
    }
}

public class SleepTests
{
    /// <summary>
    /// Logs its name in each physics step and its name with "u" in each update. It logs, runs the
    /// hook and then goes to sleep, so the step in which it falls asleep is still recorded.
    /// </summary>
    private sealed class Sleeper : Behaviour
    {
        public List<string> Log = null!;
        public bool SleepNext;
        public Action? OnStep;
        protected internal override void FixedUpdate()
        {
            Log.Add(name);
            OnStep?.Invoke();
            // The flag is cleared first, so a behaviour woken later stays awake until a test asks
            // again.
            if (SleepNext) { SleepNext = false; Sleep(); }
        }
        protected internal override void Update() => Log.Add(name + "u");
    }

    [Fact]
    public void a_woken_behaviour_runs_in_the_same_step_only_when_it_stands_after_the_one_that_woke_it()
    {
        // A frame holds one physics step and one update, so the log of a frame is a single pass
        // through each.
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var log = new List<string>();
        var s = Enumerable.Range(0, 4).Select(i => new GameObject(host.Runtime, i.ToString()).AddComponent<Sleeper>()).ToArray();
        foreach (var b in s) b.Log = log;
        host.Frames(1);
        Assert.Equal(new[] { "0", "1", "2", "3", "0u", "1u", "2u", "3u" }, log);
        s[1].SleepNext = s[3].SleepNext = true;
        host.Frames(1);
        // The frame just run still holds the last step of 1 and 3, so the log is emptied before
        // their silence is checked.
        log.Clear();
        host.Frames(1);
        Assert.Equal(new[] { "0", "2", "0u", "2u" }, log);
        // The one before the waker has had its turn in this step; the one after it has not.
        s[2].OnStep = () => { s[1].WakeUp(); s[3].WakeUp(); s[2].OnStep = null; };
        log.Clear();
        host.Frames(1);
        // Behaviour 2 wakes both neighbours in the middle of the step. 3 is still to come and
        // runs; 1 has been passed and joins at the update.
        Assert.Equal(new[] { "0", "2", "3", "0u", "1u", "2u", "3u" }, log);
        log.Clear();
        host.Frames(1);
        Assert.Equal(new[] { "0", "1", "2", "3", "0u", "1u", "2u", "3u" }, log);
        // Asleep and then destroyed, or woken after it was destroyed: never called again.
        s[0].SleepNext = true;
        host.Frames(1);
        host.Runtime.DestroyNow(s[0].gameObject);
        // Waking a destroyed behaviour must not put it back among those that are called.
        s[0].WakeUp();
        log.Clear();
        host.Frames(1);
        Assert.Equal(new[] { "1", "2", "3", "1u", "2u", "3u" }, log);
    }
}

public class TransformTests
{
    [Fact]
    public void a_child_of_a_plain_top_object_gets_and_sets_its_world_position_to_the_bit_as_the_general_sums_give_it()
    {
        using var host = new HeadlessHost();
        // Signed zeros and tiny values are where a shortcut for adding positions could differ from
        // the general sums in sign or last bit.
        float[] values = { 0f, -0f, 1f, -1f, 0.15f, -2.85f, 7.000001f, 1e-7f, -1e-7f, 123.456f };
        foreach (var at in new[] { Vector3.Zero, new Vector3(-0f, -0f, -0f), new Vector3(0.5f, -3.25f, 0f) })
        {
            var top = new GameObject(host.Runtime, "top");
            top.transform.localPosition = at;
            var child = new GameObject(host.Runtime, "child");
            child.SetParent(top, worldPositionStays: false);
            foreach (var x in values)
                foreach (var y in values)
                {
                    // y is used for z as well, so two loops over ten values give 100 points for
                    // each of the three parent positions.
                    var v = new Vector3(x, y, y);
                    child.transform.localPosition = v;
                    Assert.Equal(Bits(top.transform.TransformPoint(v)), Bits(child.transform.position));
                    child.transform.position = v;
                    Assert.Equal(Bits(top.transform.InverseTransformPoint(v)), Bits(child.transform.localPosition));
                }
        }
    }

    /// <summary>
    /// Compares raw bits because 0 and -0 count as equal as floats, which would hide a lost sign.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
