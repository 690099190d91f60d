using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The hit feedback on a picture: a tint that fades back over a moment, a little squash, and a
/// blink while its owner is spared. The picture's own colour and size come back afterwards.
/// </summary>
public sealed class HitFlash : Behaviour
{
    public static readonly Color HitTint = new(1f, 0.3f, 0.3f);

    public float flashSeconds = 0.25f;
    /// <summary>How much the picture squashes at the flash; none on an object whose own size is its collider's.</summary>
    public float squash = 0.12f;
    private SpriteRenderer? _look;
    private Color _base = Color.White;
    private Vector3 _scale = Vector3.One;
    private float _flashLeft;
    private float _blinkLeft;
    private Color _tint;

    /// <summary>True for a moment after each flash (the tests and the bots read it).</summary>
    public bool Flashing => _flashLeft > 0;

    protected override void Start()
    {
        _look = GetComponent<SpriteRenderer>();
        if (_look != null) _base = _look.color;
        _scale = transform.localScale;
    }

    public void Flash(Color tint)
    {
        _tint = tint;
        _flashLeft = flashSeconds;
    }

    public void Blink(float seconds) => _blinkLeft = MathF.Max(_blinkLeft, seconds);

    protected override void Update()
    {
        if (_look == null || (_flashLeft <= 0 && _blinkLeft <= 0)) return;
        float dt = Time.deltaTime;
        _flashLeft = MathF.Max(0, _flashLeft - dt);
        _blinkLeft = MathF.Max(0, _blinkLeft - dt);
        float k = _flashLeft / flashSeconds;
        var c = Color.Lerp(_base, _tint, k);
        // Eight blinks a second: half of each blink the picture is faint.
        if (_blinkLeft > 0 && (int)(_blinkLeft * 16f) % 2 == 0) c = c.WithAlpha(_base.a * 0.3f);
        _look.color = c;
        if (squash <= 0) return;
        float s = squash * k;
        transform.localScale = new Vector3(_scale.X * (1 + s), _scale.Y * (1 - s), _scale.Z);
    }
}
