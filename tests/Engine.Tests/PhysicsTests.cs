/*
 * These tests run the 2D physics of a headless game in frames of 0.02 s and check where bodies end
 * up and which contacts their objects hear of. Each test builds a host, places balls and slabs
 * through the helpers, advances time, then reads positions, the solver's body count and the logs.
 * Every ball and slab carries a ContactLog, so both sides of a meeting can be checked. Callbacks
 * that change the world while contacts are being reported are plugged in through OnHit or
 * SwitchOffOnTrigger. The physics world has to be enabled on the runtime first, which Host does.
 */
using System.Numerics;

namespace PastryMatch.Tests;

/// <summary>Writes down every contact its object hears of, with the other object's tag.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Entries stay in the order the callbacks arrive and repeats are kept, so comparing the whole
    /// list also checks how often a contact began.
    /// </summary>
    public readonly List<string> Collisions = new();
    public readonly List<string> Triggers = new();
    /// <summary>
    /// Runs inside the callback, after the tag is recorded, so a test can change the world while
    /// contacts are being reported.
    /// </summary>
    public Action<Collision2D>? OnHit;

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        Collisions.Add(collision.gameObject.tag);
        OnHit?.Invoke(collision);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other.gameObject.tag);
}

public class PhysicsTests
{
    /// <summary>
    /// Without an argument gravity is 10 down, which keeps expected speeds round: one second of
    /// falling gives 10. Tests of a world that is off must build their own host, since this one
    /// enables physics.
    /// </summary>
    private static HeadlessHost Host(Vector2? gravity = null)
    {
        var host = new HeadlessHost { FrameSeconds = 0.02 };
        host.Runtime.Physics.enabled = true;
        host.Runtime.Physics.gravity = gravity ?? new Vector2(0, -10);
        return host;
    }

    /// <summary>
    /// The tag doubles as the object's name and is what the other side's log records. The radius is
    /// fixed at 0.5, and the resting heights and touching distances in the tests rely on it.
    /// </summary>
    private static GameObject Ball(GameRuntime rt, Vector2 at, string tag = "Ball", bool trigger = false, RigidbodyType2D type = RigidbodyType2D.Dynamic, float gravityScale = 1f)
    {
        var go = new GameObject(rt, tag) { tag = tag };
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.gravityScale = gravityScale;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 0.5f;
        c.isTrigger = trigger;
        go.AddComponent<ContactLog>();
        return go;
    }

    /// <summary>
    /// No Rigidbody2D is added, so the slab stays where it is put and acts as a static collider. It
    /// still takes a solver body of its own, which the body counts include.
    /// </summary>
    private static GameObject Slab(GameRuntime rt, Vector2 at, Vector2 size, string tag = "Platform", bool trigger = false)
    {
        var go = new GameObject(rt, tag) { tag = tag };
        go.transform.position = new Vector3(at, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        go.AddComponent<ContactLog>();
        return go;
    }

    /// <summary>
    /// The result is non-null only for objects from Ball or Slab, as both add a ContactLog.
    /// </summary>
    private static ContactLog Log(GameObject go) => go.GetComponent<ContactLog>()!;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void a_dynamic_body_falls_under_gravity_times_its_scale(float scale)
    {
        using var host = Host();
        var ball = Ball(host.Runtime, new Vector2(0, 0), gravityScale: scale);
        host.Advance(1.0); // 50 steps of 0.02 s
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // Scale 2 ends at -20 and scale 0 stays at rest. For the height, the step speeds add up as
        // 1 + 2 + ... + 50 = 1275, so scale 1 ends at -5.1, not at the -5 of the continuous
        // formula; two decimals are enough to tell them apart.
        Assert.Equal(-10f * scale, rb.velocity.Y, 3);
        // Semi-implicit Euler: the speed is taken after each step's gravity.
        Assert.Equal(-10f * scale * 0.02f * 0.02f * 50 * 51 / 2, ball.transform.position.Y, 2);
        Assert.Equal(0f, ball.transform.position.X, 5);
    }

    [Fact]
    public void with_the_world_off_nothing_moves_and_no_solver_bodies_are_made()
    {
        // Built without Host, because that would switch the world on.
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var ball = Ball(host.Runtime, new Vector2(0, 3));
        Slab(host.Runtime, new Vector2(0, 0), new Vector2(4, 1));
        host.Advance(1.0);
        Assert.Equal(3f, ball.transform.position.Y);
        // The count stays 0 although two colliders exist. The pointer check then asks at height
        // 3.2, inside the ball's span of 2.5 to 3.5 and well above the slab's top at 0.5.
        Assert.Equal(0, host.Runtime.Physics.BodyCount);
        // Pointer hits still see the colliders.
        Assert.Same(ball, host.Runtime.Input.WorldHitAt(new Vector2(0, 3.2f)));
    }

    [Fact]
    public void a_set_velocity_moves_the_body_exactly_and_holds_without_gravity()
    {
        using var host = Host();
        var ball = Ball(host.Runtime, new Vector2(0, 0), gravityScale: 0);
        // One frame runs first, so the velocity is given to a body that has already been stepped,
        // not to a newly added one.
        host.Frames(1);
        ball.GetComponent<Rigidbody2D>()!.velocity = new Vector2(5, 0);
        host.Advance(1.0);
        Assert.Equal(5f, ball.transform.position.X, 3);
        Assert.Equal(new Vector2(5, 0), ball.GetComponent<Rigidbody2D>()!.velocity);
    }

    [Fact]
    public void a_body_resting_on_a_platform_hears_one_contact_begin_and_so_does_the_platform()
    {
        using var host = Host();
        var ball = Ball(host.Runtime, new Vector2(0, 2));
        var slab = Slab(host.Runtime, new Vector2(0, 0), new Vector2(4, 1));
        // The ball touches down after falling one unit, in about 0.45 s. The remaining 2.5 s of
        // rest would show up as extra entries if a lasting contact were reported again.
        host.Advance(3.0);
        Assert.Equal(new[] { "Platform" }, Log(ball).Collisions);
        Assert.Equal(new[] { "Ball" }, Log(slab).Collisions);
        Assert.Empty(Log(ball).Triggers);
        // It rests on top of the static platform: half the slab plus the radius.
        Assert.Equal(1.0f, ball.transform.position.Y, 1);
    }

    [Fact]
    public void every_new_contact_begins_again_after_the_bodies_part()
    {
        using var host = Host();
        var ball = Ball(host.Runtime, new Vector2(0, 2));
        var slab = Slab(host.Runtime, new Vector2(0, 0), new Vector2(4, 1));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // A platform that throws whatever lands on it back up: every landing is one begin.
        Log(slab).OnHit = c => { var r = c.gameObject.GetComponent<Rigidbody2D>()!; r.velocity = new Vector2(r.velocity.X, 6); };
        // The slab's callback receives the ball as the collision's object, so the throw acts on
        // the ball. Landings are expected near 0.45, 1.65, 2.85 and 4.05 s, which makes four; the
        // range below leaves room for solver differences.
        host.Advance(5.0);
        int landings = Log(ball).Collisions.Count;
        Assert.InRange(landings, 4, 6); // 1.2 s in the air per bounce at 6 up and 10 down
        Assert.Equal(landings, Log(slab).Collisions.Count);
        Assert.True(rb.velocity.Y != 0);
    }

    [Fact]
    public void a_trigger_reports_the_overlap_to_both_objects_once_and_does_not_stop_the_body()
    {
        using var host = Host();
        var ball = Ball(host.Runtime, new Vector2(0, 2));
        var gate = Slab(host.Runtime, new Vector2(0, 0), new Vector2(4, 1), tag: "Gate", trigger: true);
        // In 1.5 s the ball drops about 11.4 units, to roughly -9.4, so it has entered and left
        // the gate. Leaving must not add an entry.
        host.Advance(1.5);
        Assert.Equal(new[] { "Gate" }, Log(ball).Triggers);
        Assert.Equal(new[] { "Ball" }, Log(gate).Triggers);
        Assert.Empty(Log(ball).Collisions);
        Assert.True(ball.transform.position.Y < -3f, "the ball fell through the trigger");
    }

    [Fact]
    public void a_kinematic_trigger_carried_by_its_parent_meets_static_colliders_it_sweeps_over()
    {
        using var host = Host();
        var rt = host.Runtime;
        var carrier = new GameObject(rt, "camera");
        // Kinematic keeps gravity from pulling it down, so only the parent's movement carries it.
        var bound = Ball(rt, new Vector2(0, 0), tag: "Bound", trigger: true, type: RigidbodyType2D.Kinematic);
        bound.SetParent(carrier, worldPositionStays: true);
        var near = Slab(rt, new Vector2(3, 0), new Vector2(1, 1));
        var far = Slab(rt, new Vector2(6, 0), new Vector2(1, 1));
        // The ball's leading edge meets the near slab at 2.5, when its centre is at 2. The far
        // slab starts at 5.5, which the edge reaches only at the end of the 5 units, so a shorter
        // sweep would lose the second report.
        for (int i = 0; i < 100; i++)
        {
            carrier.transform.localPosition += new Vector3(0.05f, 0, 0); // 5 units in 2 s
            host.Frames(1);
        }
        Assert.Equal(new[] { "Platform", "Platform" }, Log(bound).Triggers);
        Assert.Equal(new[] { "Bound" }, Log(near).Triggers);
        Assert.Equal(new[] { "Bound" }, Log(far).Triggers);
        Assert.Equal(5f, bound.transform.position.X, 3);
    }

    [Fact]
    public void a_destroyed_platform_lets_the_body_fall_and_its_solver_body_is_gone()
    {
        using var host = Host();
        var rt = host.Runtime;
        var ball = Ball(rt, new Vector2(0, 2));
        var slab = Slab(rt, new Vector2(0, 0), new Vector2(4, 1));
        // Two seconds let the ball land and settle, so the height read next is its resting one.
        // The count of 2 is the ball plus the slab.
        host.Advance(2.0);
        Assert.Equal(2, rt.Physics.BodyCount);
        float rest = ball.transform.position.Y;
        rt.Destroy(slab);
        host.Advance(1.0);
        Assert.Equal(1, rt.Physics.BodyCount);
        // One second of free fall covers about 5 units, so a margin of 3 shows the support is
        // gone. The single logged collision is the landing from before.
        Assert.True(ball.transform.position.Y < rest - 3f);
        Assert.Single(Log(ball).Collisions);
    }

    [Fact]
    public void a_switched_off_collider_no_longer_touches_and_an_inactive_object_is_out_of_the_world()
    {
        using var host = Host();
        var rt = host.Runtime;
        var ball = Ball(rt, new Vector2(0, 2));
        var slab = Slab(rt, new Vector2(0, 0), new Vector2(4, 1));
        var other = Ball(rt, new Vector2(10, 2));
        var otherSlab = Slab(rt, new Vector2(10, 0), new Vector2(4, 1));
        // Two ways of leaving the world are tried side by side: one collider disabled, one whole
        // object inactive. The pairs stand 10 apart with slabs 4 wide, so neither ball can meet
        // the other's slab.
        slab.GetComponent<BoxCollider2D>()!.enabled = false;
        otherSlab.SetActive(false);
        host.Advance(1.5);
        Assert.Empty(Log(ball).Collisions);
        Assert.Empty(Log(other).Collisions);
        Assert.True(ball.transform.position.Y < -3f && other.transform.position.Y < -3f);
    }

    [Fact]
    public void a_contact_callback_that_switches_a_collider_off_stops_later_reports_of_that_collider()
    {
        using var host = Host();
        var rt = host.Runtime;
        // Two shots reach one target in the same step; the target switches itself off at the first.
        var target = Slab(rt, new Vector2(0, 0), new Vector2(2, 2), tag: "Target", trigger: true);
        // Both shots start inside the target, which spans -1 to 1, and have no gravity, so both
        // overlaps are due in the same step. They also overlap each other, but neither is a
        // trigger, so that never enters their Triggers lists.
        var a = Ball(rt, new Vector2(-0.2f, 0), tag: "Shot", gravityScale: 0);
        var b = Ball(rt, new Vector2(0.2f, 0), tag: "Shot", gravityScale: 0);
        var stopper = target.AddComponent<SwitchOffOnTrigger>();
        host.Frames(2);
        Assert.Equal(1, stopper.Heard);
        // The sum is checked because either shot may be reported first; the other must hear
        // nothing.
        Assert.Equal(1, Log(a).Triggers.Count + Log(b).Triggers.Count);
    }

    [Fact]
    public void an_object_moved_by_code_takes_its_body_along()
    {
        using var host = Host();
        var ball = Ball(host.Runtime, new Vector2(0, 0), gravityScale: 0);
        // The body is stepped before the move, so the test covers an existing body following its
        // transform, and the later frames would show it being pulled back.
        host.Frames(2);
        ball.transform.position = new Vector3(7, 3, 0);
        host.Frames(2);
        Assert.Equal(new Vector2(7, 3), ball.transform.position.XY());
        // The same is checked for a collider without a rigidbody: it starts far off at 20, is
        // stepped once, and is then moved onto the ball.
        var slab = Slab(host.Runtime, new Vector2(20, 0), new Vector2(1, 1), trigger: true);
        host.Frames(1);
        slab.transform.position = new Vector3(7, 3, 0);
        host.Frames(2);
        Assert.Equal(new[] { "Platform" }, Log(ball).Triggers);
    }

    [Fact]
    public void a_new_scene_starts_with_the_world_off()
    {
        using var host = Host();
        var rt = host.Runtime;
        // Only scene A enables physics. B leaves it alone, so the check straight after loading
        // shows that the setting does not carry over.
        rt.Scenes.Register("A", r => { r.Physics.enabled = true; Ball(r, Vector2.Zero); });
        rt.Scenes.Register("B", r => Ball(r, Vector2.Zero));
        host.LoadScene("A");
        host.Advance(0.5);
        Assert.Equal(1, rt.Physics.BodyCount);
        host.LoadScene("B");
        Assert.False(rt.Physics.enabled);
        host.Advance(0.5);
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.Equal(0f, rt.FindObjectOfType<Rigidbody2D>()!.transform.position.Y);
    }
}

public sealed class SwitchOffOnTrigger : Behaviour
{
    /// <summary>
    /// Counts calls even after the collider is off, so a late report would show as 2.
    /// </summary>
    public int Heard;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Heard++;
        // Asking for the base type finds whichever collider shape the object has. It is disabled
        // during the callback, while another report for it may still be pending.
        GetComponent<Collider2D>()!.enabled = false;
    }
}
