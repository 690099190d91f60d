namespace PastryMatch;

/// <summary>The bound at the left edge of the view: platforms the view has left behind are removed when they reach it.</summary>
public sealed class BoundCameraColliderLeft : Behaviour
{
    protected override void OnCollisionEnter2D(Collision2D collision) => Touched(collision.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other.gameObject);

    private void Touched(GameObject other)
    {
        if (other.tag == "Platform") Destroy(other);
    }
}
