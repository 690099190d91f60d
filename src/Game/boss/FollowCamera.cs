using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Keeps the runner in view as it travels right. The view does not go back left (what it has left
/// behind is cleared by the bound at its left edge, so the level is played forwards) except when a
/// fall puts the runner back on a cake behind: then the view goes back with it.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public GameObject? target;
    /// <summary>How far ahead of the runner the view is centred, so the next platforms show.</summary>
    public float lookAhead = 3f;

    private int _respawns;

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        var p = transform.position;
        float x = target!.transform.position.X + lookAhead;
        var runner = target.GetComponent<PlayerController>();
        bool putBack = runner != null && runner.respawns != _respawns;
        if (runner != null) _respawns = runner.respawns;
        if (x > p.X || putBack) transform.position = new Vector3(x, p.Y, p.Z);
    }
}
