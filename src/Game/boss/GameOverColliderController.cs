namespace PastryMatch;

/// <summary>The collider where the runner must not go (below the platforms): touching it loses the level.</summary>
public sealed class GameOverColliderController : Behaviour
{
    public SpecialEndGameManager? specialEnd;
    public GameController? gameController;

    protected override void Start()
    {
        specialEnd = FindObjectOfType<SpecialEndGameManager>();
        gameController = FindObjectOfType<GameController>();
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Touched(collision.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other.gameObject);

    private void Touched(GameObject other)
    {
        if (other.tag != "Player") return;
        if (gameController != null && gameController.currentState == GameSpecialState.win) return;
        if (gameController != null) gameController.currentState = GameSpecialState.lose;
        if (specialEnd.Exists()) specialEnd.LoseGame();
        Destroy(other);
    }
}
