using System.Numerics;

namespace PastryMatch;

/// <summary>
/// A cake or a sour drop that sways along one line on a fixed beat. Each physics step its body is
/// given exactly the speed that takes it to the next point of the sway, so it never drifts, and
/// whoever knows the level's time knows where it is.
/// </summary>
public sealed class PathMover : Behaviour
{
    /// <summary>The middle of the sway.</summary>
    public Vector2 origin;
    /// <summary>The line of the sway (unit length).</summary>
    public Vector2 axis = Vector2.UnitX;
    public float range;
    /// <summary>Seconds for a round trip.</summary>
    public float period = 1f;
    /// <summary>Where in the round trip it starts, 0 to 1.</summary>
    public float phase;
    /// <summary>Seconds of game time the mover has run: the whole level shares the same beat.</summary>
    public float elapsed;

    private Rigidbody2D? _rb;

    public Vector2 PositionAt(float t) => origin + axis * BossLevelLayout.Sway(range, period, phase, t);

    protected override void Start()
    {
        _rb = GetComponent<Rigidbody2D>();
        var p = PositionAt(elapsed);
        transform.position = new Vector3(p, transform.position.Z);
    }

    protected override void FixedUpdate()
    {
        if (_rb == null) return;
        float dt = Time.deltaTime;
        elapsed += dt;
        var next = PositionAt(elapsed);
        _rb.velocity = (next - transform.position.XY()) / dt;
    }
}
