namespace PastryMatch;

/// <summary>
/// The boss: wakes when the fight begins, then jumps and shoots on its managers' timers. Each of the
/// runner's shots that reaches it during the fight takes one hit point, with a flash and a thud; at
/// exactly zero it is beaten. After each hit it shrugs off stars for <see cref="recovery"/> seconds
/// (it blinks meanwhile): three quick lucky stars do not end the fight before it has fought.
/// </summary>
public sealed class BossController : Behaviour
{
    public int hitPoints = 3;
    public Sprite? deathSprite;
    public SpecialEndGameManager? specialEnd;
    public GameController? gameController;
    public ShootEnemyManager? shootEnemyManager;
    public JumpEnemyManager? jumpEnemyManager;
    public bool bossStart;
    public HitFlash? flash;
    public AudioClip? hitSound;
    public float recovery = 2.5f;
    /// <summary>Game time until which stars are spent without counting.</summary>
    public float toughUntil = float.NegativeInfinity;

    protected override void Start()
    {
        specialEnd = FindObjectOfType<SpecialEndGameManager>();
        gameController = FindObjectOfType<GameController>();
        shootEnemyManager = FindObjectOfType<ShootEnemyManager>();
        jumpEnemyManager = FindObjectOfType<JumpEnemyManager>();
    }

    public void StartLiving()
    {
        bossStart = true;
        if (shootEnemyManager != null) StartCoroutine(shootEnemyManager.Shoot());
        if (jumpEnemyManager != null) StartCoroutine(jumpEnemyManager.Jump());
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag != "Projectile" || !bossStart) return;
        if (hitPoints > 0 && Time.time < toughUntil) return;
        hitPoints--;
        if (hitPoints > 0)
        {
            toughUntil = Time.time + recovery;
            flash?.Blink(recovery);
        }
        if (hitPoints >= 0)
        {
            flash?.Flash(HitFlash.HitTint);
            if (hitSound != null) Runtime.Audio.Play(hitSound, 0.9f, false);
        }
        // Hits after the defeat only take the count below zero.
        if (hitPoints == 0) Defeated();
    }

    private void Defeated()
    {
        if (gameController != null && gameController.currentState == GameSpecialState.lose) return;
        if (shootEnemyManager != null) shootEnemyManager.stop = true;
        if (jumpEnemyManager != null) jumpEnemyManager.stop = true;
        if (gameController != null) gameController.currentState = GameSpecialState.win;
        var look = GetComponent<SpriteRenderer>();
        if (look != null && deathSprite != null) look.sprite = deathSprite;
        if (specialEnd.Exists()) specialEnd.WinGame();
    }
}
