using System.Numerics;

namespace PastryMatch;

/// <summary>The runner's shot: flies right at <see cref="movementSpeed"/>, keeping its vertical speed, and is spent on the boss.</summary>
public sealed class ProjectileController : Behaviour
{
    public Rigidbody2D? rb;
    public float movementSpeed = 5f;

    protected override void Start() => rb = GetComponent<Rigidbody2D>();

    // Shots are reused: one spent on the boss comes back with its collider off.
    protected override void OnEnable()
    {
        var own = GetComponent<Collider2D>();
        if (own != null) own.enabled = true;
    }

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        rb.velocity = new Vector2(movementSpeed, rb.velocity.Y);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag != "Boss_Enemy") return;
        // Off at once, so the same shot cannot be counted twice before it goes at the end of the frame.
        var own = GetComponent<Collider2D>();
        if (own != null) own.enabled = false;
        Destroy(gameObject);
    }
}
