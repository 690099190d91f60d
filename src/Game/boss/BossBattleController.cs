using System.Collections;

namespace PastryMatch;

/// <summary>
/// The gate before the arena. The runner passing it starts the fight 1.5 s later: the boss wakes, the
/// arena closes behind the runner and the view switches to the boss camera.
/// </summary>
public sealed class BossBattleController : Behaviour
{
    public GameObject? mainCamera;
    public GameObject? followCamera;
    public GameObject? bossCamera;
    public GameObject? boundCollider;
    public GameObject? bossGO;

    protected override void OnCollisionEnter2D(Collision2D collision) => Touched(collision.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other.gameObject);

    private void Touched(GameObject other)
    {
        Debug.Info("Collision");
        if (other.tag == "Player") StartCoroutine(StartBossCo());
    }

    private IEnumerator StartBossCo()
    {
        // Off first, so the runner starts the fight once and passes through.
        var own = GetComponent<Collider2D>();
        if (own != null) own.enabled = false;
        yield return new WaitForSeconds(1.5f);
        var boss = bossGO.Exists() ? bossGO.GetComponent<BossController>() : null;
        boss?.StartLiving();
        boundCollider?.SetActive(true);
        followCamera?.SetActive(false);
        mainCamera?.SetActive(false);
        bossCamera?.SetActive(true);
        Destroy(gameObject);
    }
}
