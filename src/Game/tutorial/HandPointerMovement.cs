using System.Numerics;

namespace PastryMatch;

/// <summary>The pointing hand: slides from one focus piece to the other, again and again.</summary>
public sealed class HandPointerMovement : Behaviour
{
    public Vector2 startPos;
    public Vector2 endPos;
    /// <summary>World units a second.</summary>
    public float movementVelocity = 1f;

    protected override void Start() => transform.position = new Vector3(startPos, 0);

    protected override void Update()
    {
        var end = new Vector3(endPos, 0);
        if (transform.position == end) transform.position = new Vector3(startPos, 0);
        var p = transform.position;
        var d = new Vector2(endPos.X - p.X, endPos.Y - p.Y);
        float step = movementVelocity * Time.deltaTime;
        float len = d.Length();
        transform.position = len <= step ? end : new Vector3(p.X + d.X / len * step, p.Y + d.Y / len * step, 0);
    }
}
