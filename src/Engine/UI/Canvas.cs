using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>
/// A screen-space canvas: its UI is laid out in reference pixels and scaled to the window (blending
/// width and height fit by <see cref="matchWidthOrHeight"/>). UI coordinates run from the top-left, y down.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(720, 1280);
    /// <summary>0 fits the width, 1 the height, in between blends them.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>
    /// How much of the reference the canvas always spans, in reference pixels (0: no floor on that
    /// side). A window of another shape than the reference's gets the blended scale only while the
    /// canvas stays this wide and this high; past that the scale shrinks, so what is laid out across
    /// the reference is never cut off at the window's edges (a phone-shaped portrait window, a low strip).
    /// </summary>
    public Vector2 minimumSize;
    public int sortingOrder;

    internal override void OnRegister(GameRuntime runtime) => runtime.Registry.Add(this);
    internal override void OnUnregister(GameRuntime runtime) => runtime.Registry.Remove(this);

    /// <summary>Window pixels per reference pixel.</summary>
    public float scaleFactor
    {
        get
        {
            var s = gameObject.Runtime.Screen;
            float w = MathF.Log2(Math.Max(1, s.width) / referenceResolution.X);
            float h = MathF.Log2(Math.Max(1, s.height) / referenceResolution.Y);
            float k = MathF.Pow(2, w + (h - w) * matchWidthOrHeight);
            if (minimumSize.X > 0) k = Math.Min(k, Math.Max(1, s.width) / minimumSize.X);
            if (minimumSize.Y > 0) k = Math.Min(k, Math.Max(1, s.height) / minimumSize.Y);
            return k;
        }
    }

    /// <summary>The canvas's own rectangle in reference pixels (the window's size divided by the scale).</summary>
    public RectF rect
    {
        get
        {
            var s = gameObject.Runtime.Screen;
            float k = scaleFactor;
            return new RectF(0, 0, s.width / k, s.height / k);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    internal UIRect? HitTest(Vector2 screen)
    {
        var p = ScreenToCanvas(screen);
        UIRect? hit = null;
        Visit(gameObject, p, ref hit);
        return hit;
    }

    private static void Visit(GameObject o, Vector2 p, ref UIRect? hit)
    {
        if (!o.activeSelf || o.destroyed) return;
        var r = o.GetComponent<UIRect>();
        if (r != null && r.BlocksPointer && r.Rect.Contains(p)) hit = r;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], p, ref hit);
    }
}

/// <summary>
/// A rectangle on a canvas, placed like the editor does it: anchors in the parent's rectangle
/// (0..1 from its top-left), a pivot, an offset and a size. The transform's scale scales it about the pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Opacity of this rectangle and everything under it.</summary>
    public float alpha = 1f;

    /// <summary>
    /// Shrinks the rectangle (and everything in it, about its pivot) when it would not fit its
    /// parent less <see cref="fitMargin"/> on every side: a panel built for a tall window still
    /// shows whole, buttons included, in a short or narrow one. Never grows it.
    /// </summary>
    public bool fitWithin;
    public float fitMargin = 16f;

    /// <summary>The shrink <see cref="fitWithin"/> applies now (1 when it fits).</summary>
    public float FitScale
    {
        get
        {
            if (!fitWithin) return 1f;
            var pr = ParentLayoutRect;
            float w = sizeDelta.X + (anchorMax.X - anchorMin.X) * pr.Width, h = sizeDelta.Y + (anchorMax.Y - anchorMin.Y) * pr.Height;
            if (w <= 0 || h <= 0) return 1f;
            float room = Math.Min((pr.Width - 2 * fitMargin) / w, (pr.Height - 2 * fitMargin) / h);
            return Math.Clamp(room, 0.05f, 1f);
        }
    }

    public Canvas? canvas
    {
        get
        {
            for (var o = gameObject; o != null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>Place with the same anchor for both corners: a fixed-size box at a point of the parent.</summary>
    public UIRect At(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        anchorMin = anchorMax = new Vector2(anchorX, anchorY);
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fill the parent, inset by the margins.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    private UIRect? ParentUIRect => gameObject.Parent?.GetComponent<UIRect>();

    private RectF ParentLayoutRect
    {
        get
        {
            var p = gameObject.Parent;
            if (p == null) return new RectF(0, 0, 0, 0);
            var pr = p.GetComponent<UIRect>();
            if (pr != null) return pr.LayoutRect;
            var c = p.GetComponent<Canvas>();
            if (c != null) return c.rect;
            return canvas?.rect ?? new RectF(0, 0, 0, 0);
        }
    }

    /// <summary>The rectangle laid out from anchors and size alone, before any scale.</summary>
    public RectF LayoutRect
    {
        get
        {
            var pr = ParentLayoutRect;
            float ax0 = pr.X + anchorMin.X * pr.Width, ax1 = pr.X + anchorMax.X * pr.Width;
            float ay0 = pr.Y + anchorMin.Y * pr.Height, ay1 = pr.Y + anchorMax.Y * pr.Height;
            float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
            float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
            float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
            return new RectF(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }

    /// <summary>
    /// Where layout points end up once every scale on the way up is applied: each rectangle scales
    /// itself and its children about its own pivot (a popup growing in takes its buttons along).
    /// </summary>
    private (Vector2 Offset, Vector2 Scale) ScaleMap
    {
        get
        {
            var (po, ps) = ParentUIRect?.ScaleMap ?? (Vector2.Zero, Vector2.One);
            var lr = LayoutRect;
            var pivotPoint = new Vector2(lr.X + lr.Width * pivot.X, lr.Y + lr.Height * pivot.Y);
            float fit = FitScale;
            var s = new Vector2(transform.localScale.X * fit, transform.localScale.Y * fit);
            // x -> parent(p + (x - p) * s) = po + ps * (p - p * s) + ps * s * x
            return (po + ps * (pivotPoint - pivotPoint * s), ps * s);
        }
    }

    /// <summary>Every scale on the way up multiplied together (texts are drawn that much smaller or larger).</summary>
    public Vector2 LossyScale => ScaleMap.Scale;

    /// <summary>The rectangle in canvas reference pixels, after every scale.</summary>
    public RectF Rect
    {
        get
        {
            var lr = LayoutRect;
            var (o, k) = ScaleMap;
            float x0 = o.X + k.X * lr.X, y0 = o.Y + k.Y * lr.Y;
            float x1 = o.X + k.X * lr.Right, y1 = o.Y + k.Y * lr.Bottom;
            return new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    /// <summary>Opacity including every parent's.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var o = gameObject; o != null; o = o.Parent)
            {
                var r = o.GetComponent<UIRect>();
                if (r != null) a *= r.alpha;
            }
            return a;
        }
    }

    internal bool BlocksPointer
    {
        get
        {
            var g = gameObject.GetComponent<Graphic>();
            return g != null && g.raycastTarget && g.enabled && EffectiveAlpha > 0.01f;
        }
    }

    private IPointerHandler? Handler
    {
        get
        {
            for (var o = gameObject; o != null; o = o.Parent)
            {
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IPointerHandler h && comps[i] is Behaviour b && b.isActiveAndEnabled) return h;
                if (o.GetComponent<Canvas>() != null) break;
            }
            return null;
        }
    }

    private IPointerHandler? _active;

    internal void PointerDown(Vector2 screen) { _active = Handler; _active?.OnPointerDown(this, screen); }
    internal void PointerDrag(Vector2 screen) => _active?.OnPointerDrag(this, screen);
    internal void PointerUp(Vector2 screen, bool inside) { var a = _active; _active = null; a?.OnPointerUp(this, screen, inside); }
}

/// <summary>Receives presses on the UI rectangles of its object or its children.</summary>
public interface IPointerHandler
{
    void OnPointerDown(UIRect rect, Vector2 screen);
    void OnPointerDrag(UIRect rect, Vector2 screen) { }
    void OnPointerUp(UIRect rect, Vector2 screen, bool releasedInside);
}

public static class GameObjectParentExtensions
{
    public static T? GetComponentInParent<T>(this GameObject o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
