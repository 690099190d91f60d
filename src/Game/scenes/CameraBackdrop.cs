using System.Numerics;

namespace PastryMatch;

/// <summary>
/// A picture behind a world-space scene that always fills the camera's view, wherever the camera
/// frames the board and whatever shape the window has; it covers, cropping a little, never stretching.
/// </summary>
public sealed class CameraBackdrop : Behaviour
{
    public Camera? cam;
    private SpriteRenderer? _renderer;

    public static CameraBackdrop Add(GameRuntime rt, Camera cam, Sprite sprite)
    {
        var go = new GameObject(rt, "Backdrop");
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = "Background";
        r.sortingOrder = -1000;
        var b = go.AddComponent<CameraBackdrop>();
        b.cam = cam;
        return b;
    }

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    protected override bool IsIdle => !Follow(apply: false);

    /// <summary>Fits the picture to the view; true when that changes anything (with <paramref name="apply"/> false, only says so).</summary>
    private bool Follow(bool apply = true)
    {
        if (cam == null || _renderer?.sprite == null) return false;
        var view = cam.WorldBounds;
        var s = _renderer.sprite;
        float k = Math.Max(view.Width / s.worldWidth, view.Height / s.worldHeight);
        var size = new Vector2(s.worldWidth * k, s.worldHeight * k);
        var c = cam.transform.position;
        var at = new Vector3(c.X, c.Y, 0);
        bool changes = _renderer.size != size || transform.position != at;
        if (apply)
        {
            _renderer.size = size;
            transform.position = at;
        }
        return changes;
    }
}
