using System.Collections;

namespace PastryMatch;

/// <summary>The boss's shots: one every 1.5 to 1.8 seconds from where this object stands, each gone after 2 s.</summary>
public sealed class ShootEnemyManager : Behaviour
{
    public Prefab? projectile;
    public bool stop;
    public AudioClip? shotSound;
    /// <summary>Game time of the next shot (the cannon takes its aim for that moment).</summary>
    public float nextShotAt = float.NegativeInfinity;

    public IEnumerator Shoot()
    {
        var wait = new WaitForSeconds(0);
        // Tested before each wait: one last shot can follow the defeat.
        while (!stop)
        {
            wait.Seconds = Random.Range(1.5f, 1.8f);
            nextShotAt = Time.time + wait.Seconds;
            yield return wait;
            if (projectile == null) continue;
            var shot = Instantiate(projectile, transform.position, 0f, transform);
            shot.transform.Rotate(90f);
            Destroy(shot, 2f);
            if (shotSound != null) Runtime.Audio.Play(shotSound, 0.7f, false);
            GetComponent<BossAim>()?.Fired();
        }
    }
}
