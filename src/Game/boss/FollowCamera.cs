using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Keeps the runner in view as it travels right. The view never goes back left: what it has left
/// behind is cleared by the bound at its left edge, so the level can only be played forwards.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public GameObject? target;
    /// <summary>How far ahead of the runner the view is centred, so the next platforms show.</summary>
    public float lookAhead = 3f;

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        var p = transform.position;
        float x = target!.transform.position.X + lookAhead;
        if (x > p.X) transform.position = new Vector3(x, p.Y, p.Z);
    }
}
