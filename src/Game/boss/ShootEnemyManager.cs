using System.Collections;

namespace PastryMatch;

/// <summary>The boss's shots: one every 1.5 to 1.8 seconds from where this object stands, each gone after 2 s.</summary>
public sealed class ShootEnemyManager : Behaviour
{
    public Prefab? projectile;
    public bool stop;

    public IEnumerator Shoot()
    {
        // Tested before each wait: one last shot can follow the defeat.
        while (!stop)
        {
            yield return new WaitForSeconds(Random.Range(1.5f, 1.8f));
            if (projectile == null) continue;
            var shot = Instantiate(projectile, transform.position, 0f, transform);
            shot.transform.Rotate(90f);
            Destroy(shot, 2f);
        }
    }
}
