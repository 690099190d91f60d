namespace PastryMatch;

/// <summary>
/// The bound at the left edge of the view: platforms the view has left behind are removed when they
/// reach it, except the still cake a fall would put the runner back on.
/// </summary>
public sealed class BoundCameraColliderLeft : Behaviour
{
    public PlayerController? runner;

    protected override void OnCollisionEnter2D(Collision2D collision) => Touched(collision.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other.gameObject);

    private void Touched(GameObject other)
    {
        if (other.tag != "Platform") return;
        if (runner.Exists() && runner!.lastStillCake == other) return;
        Destroy(other);
    }
}
