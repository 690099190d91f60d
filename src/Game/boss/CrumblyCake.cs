using System.Numerics;

namespace PastryMatch;

/// <summary>
/// A cake that takes one bounce: the runner's landing sets it shaking, a moment later it drops away,
/// and a few seconds on a fresh one stands in its place (so a runner put back after a fall can still
/// cross). It bounces like any cake while it holds.
/// </summary>
public sealed class CrumblyCake : Behaviour
{
    public enum Stage { Whole, Shaking, Falling, Gone }

    public float shakeFor = 0.35f;
    public float fallSpeed = 8f;
    public float growBackAfter = 3f;
    /// <summary>The picture, shaken and hidden while the cake itself holds its collider.</summary>
    public GameObject? look;

    public Stage stage = Stage.Whole;
    private float _timer;
    private Vector3 _home;
    private Vector3 _lookHome;

    /// <summary>Still there to land on.</summary>
    public bool Solid => stage is Stage.Whole or Stage.Shaking;

    protected override void Start()
    {
        _home = transform.position;
        if (look != null) _lookHome = look.transform.localPosition;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (stage != Stage.Whole || collision.gameObject.tag != "Player") return;
        stage = Stage.Shaking;
        _timer = 0;
    }

    protected override void FixedUpdate()
    {
        if (stage == Stage.Whole) return;
        _timer += Time.deltaTime;
        var rb = GetComponent<Rigidbody2D>();
        switch (stage)
        {
            case Stage.Shaking:
                if (look != null) look.transform.localPosition = _lookHome + new Vector3(MathF.Sin(_timer * 70f) * 0.07f, 0, 0);
                if (_timer < shakeFor) break;
                stage = Stage.Falling;
                SetCollider(false);
                if (rb != null) rb.velocity = new Vector2(0, -fallSpeed);
                break;
            case Stage.Falling:
                if (_timer < shakeFor + 1.2f) break;
                stage = Stage.Gone;
                if (rb != null) rb.velocity = Vector2.Zero;
                look?.SetActive(false);
                break;
            case Stage.Gone:
                if (_timer < growBackAfter) break;
                stage = Stage.Whole;
                transform.position = _home;
                if (look != null) { look.transform.localPosition = _lookHome; look.SetActive(true); }
                SetCollider(true);
                break;
        }
    }

    // A crumbled cake lets everything pass (it only reports overlaps while it is a trigger); its
    // collider stays, so growing back costs nothing.
    private void SetCollider(bool on)
    {
        var c = GetComponent<Collider2D>();
        if (c != null) c.isTrigger = !on;
    }
}
