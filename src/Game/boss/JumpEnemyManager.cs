using System.Collections;
using System.Numerics;

namespace PastryMatch;

/// <summary>The boss's jumps: one every 1 to 2 seconds, drawn anew each time.</summary>
public sealed class JumpEnemyManager : Behaviour
{
    public bool stop;

    public IEnumerator Jump()
    {
        var wait = new WaitForSeconds(0);
        // Tested before each wait: one last jump can follow the defeat.
        while (!stop)
        {
            wait.Seconds = Random.Range(1f, 2f);
            yield return wait;
            var rb = GetComponent<Rigidbody2D>();
            if (rb != null) rb.velocity = new Vector2(rb.velocity.X, 20f);
        }
    }
}
