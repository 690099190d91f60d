namespace PastryMatch;

/// <summary>
/// The gate is a checkpoint: once the runner has passed it, a retry of the boss level starts on the
/// last cake before the gate instead of at the start of the run, so a lost fight does not cost the
/// whole run again. It lives only as long as the player stays with the boss level (it survives the
/// reload of a retry and goes as soon as another scene opens) and is never saved.
/// </summary>
public sealed class BossCheckpoint : Behaviour
{
    private const string ObjectName = "Boss Checkpoint";

    /// <summary>The checkpoint of this game, if the gate has been reached since the boss level was opened.</summary>
    public static BossCheckpoint? Find(GameRuntime rt) => rt.FindObjectOfType<BossCheckpoint>();

    /// <summary>The runner has reached the gate.</summary>
    public static BossCheckpoint Reach(GameRuntime rt)
    {
        if (Find(rt) is { } already) return already;
        var go = new GameObject(rt, ObjectName) { DontDestroyOnLoad = true };
        return go.AddComponent<BossCheckpoint>();
    }

    protected override void Update()
    {
        if (Runtime.Scenes.activeScene.name != SceneNames.Boss) Destroy(gameObject);
    }
}

/// <summary>
/// On the gate: the runner passing it sets the checkpoint, and a door shuts behind it at once, so it
/// cannot wander back out of the arena in the moment before the fight closes the arena in.
/// </summary>
public sealed class GateLatch : Behaviour
{
    public GameObject? door;
    /// <summary>The arena's first cake: from now on a fall puts the runner back there, inside the gate.</summary>
    public GameObject? firstArenaCake;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag != "Player") return;
        BossCheckpoint.Reach(Runtime);
        door?.SetActive(true);
        var runner = other.gameObject.GetComponent<PlayerController>();
        if (runner != null && firstArenaCake != null) runner.lastStillCake = firstArenaCake;
    }
}
