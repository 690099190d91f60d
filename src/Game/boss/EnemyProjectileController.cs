using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The boss's shot: flies left at <see cref="movementSpeed"/> with its vertical speed reversed every
/// step, so it wobbles on its way instead of falling. The runner reacts to it; it does not remove itself.
/// </summary>
public sealed class EnemyProjectileController : Behaviour
{
    public Rigidbody2D? rb;
    public float movementSpeed = 5f;

    protected override void Start() => rb = GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        rb.velocity = new Vector2(-movementSpeed, -rb.velocity.Y);
    }
}
