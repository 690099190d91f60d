namespace PastryMatch;

/// <summary>
/// The on-screen shoot control: a press that began on it fires one shot from the runner when it ends
/// (Space does the same). Sugar stars take a moment to make: a press within <see cref="cooldown"/>
/// of the last shot, or while <see cref="inFlight"/> stars are still on their way, fires nothing, so
/// the boss is beaten by aim rather than by hammering the button. A star that has flown out past
/// <see cref="outOfPlayX"/> (the far side of the arena) no longer holds the next one back.
/// </summary>
public sealed class ShootController : Behaviour
{
    public GameObject? player;
    public Prefab? projectile;
    public float cooldown = 0.6f;
    public int inFlight = 1;
    public float outOfPlayX = float.PositiveInfinity;
    public AudioClip? shotSound;
    /// <summary>Shots fired from this control.</summary>
    public int fired;

    private readonly GameObject?[] _flying = new GameObject?[4];
    private float _lastShot = float.NegativeInfinity;

    protected override void OnMouseUp() => Shoot();

    /// <summary>Whether a press now would fire.</summary>
    public bool Ready => player.Exists() && projectile != null && Time.time - _lastShot >= cooldown - 1e-4f && Flying() < inFlight;

    /// <summary>Fire one shot: the level's state is not consulted, a shot after the end still flies.</summary>
    public void Shoot()
    {
        // The runner is gone once it fell onto the game-over collider: there is nobody to shoot from.
        if (!Ready) return;
        var shot = Instantiate(projectile!, player!.transform.position, 0f, player.transform);
        shot.transform.Rotate(90f);
        Destroy(shot, 2f);
        _lastShot = Time.time;
        fired++;
        // Spent shots come back for reuse: the same star may already hold a slot.
        if (Array.IndexOf(_flying, shot) < 0)
            for (int i = 0; i < _flying.Length; i++)
                if (!_flying[i].Exists() || !_flying[i]!.activeSelf) { _flying[i] = shot; break; }
        if (shotSound != null) Runtime.Audio.Play(shotSound, 0.6f, false);
    }

    private int Flying()
    {
        int n = 0;
        for (int i = 0; i < _flying.Length; i++)
            if (_flying[i].Exists() && _flying[i]!.activeSelf && _flying[i]!.transform.position.X < outOfPlayX) n++;
        return n;
    }
}
