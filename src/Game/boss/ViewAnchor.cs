using System.Numerics;

namespace PastryMatch;

/// <summary>Holds an object at a point of its camera's view (a corner for the shoot control, the left edge for the bounds), whatever the window's shape.</summary>
public sealed class ViewAnchor : Behaviour
{
    public Camera? view;
    /// <summary>0..1 across the view from its bottom-left corner.</summary>
    public Vector2 anchor = new(1, 0);
    /// <summary>World units from the anchor point.</summary>
    public Vector2 offset = new(-1.4f, 1.4f);

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (view == null) return;
        var b = view.WorldBounds;
        transform.position = new Vector3(b.X + b.Width * anchor.X + offset.X, b.Y + b.Height * anchor.Y + offset.Y, 0);
    }
}
