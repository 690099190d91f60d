using System.Numerics;

namespace PastryMatch;

/// <summary>
/// A bouncing platform: whatever starts touching it with a physics body is sent up at
/// <see cref="jumpForce"/>, from any side, so the runner needs no jump button.
/// </summary>
public sealed class Platform : Behaviour
{
    public float jumpForce = 10f;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var body = collision.gameObject.GetComponent<Rigidbody2D>();
        if (body == null) return;
        body.velocity = new Vector2(body.velocity.X, jumpForce);
    }
}
