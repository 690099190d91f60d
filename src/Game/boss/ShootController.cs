namespace PastryMatch;

/// <summary>The on-screen shoot control: a press that began on it fires one shot from the runner when it ends.</summary>
public sealed class ShootController : Behaviour
{
    public GameObject? player;
    public Prefab? projectile;

    protected override void OnMouseUp() => Shoot();

    /// <summary>Fire one shot: the level's state is not consulted, a shot after the end still flies.</summary>
    public void Shoot()
    {
        // The runner is gone once it fell onto the game-over collider: there is nobody to shoot from.
        if (!player.Exists() || projectile == null) return;
        var shot = Instantiate(projectile, player!.transform.position, 0f, player.transform);
        shot.transform.Rotate(90f);
        Destroy(shot, 2f);
    }
}
