using System.Numerics;

namespace PastryMatch;

/// <summary>Stretches a backdrop picture over its camera's whole view; it goes dark with the camera.</summary>
public sealed class ViewBackdrop : Behaviour
{
    public Camera? view;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var r = GetComponent<SpriteRenderer>();
        if (view == null || r == null) return;
        var b = view.WorldBounds;
        transform.position = new Vector3(b.X + b.Width / 2f, b.Y + b.Height / 2f, 0);
        r.size = new Vector2(b.Width, b.Height);
    }
}
