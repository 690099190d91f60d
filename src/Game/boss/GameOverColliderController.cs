namespace PastryMatch;

/// <summary>
/// The collider where the runner must not go (below the platforms). A runner with a heart to spare
/// loses that heart and is put back on a cake; the last heart lost here loses the level and removes
/// the runner.
/// </summary>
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
        var runner = other.GetComponent<PlayerController>();
        if (runner != null && (gameController == null || gameController.currentState != GameSpecialState.lose) && runner.Fell()) return;
        if (gameController != null) gameController.currentState = GameSpecialState.lose;
        if (specialEnd.Exists()) specialEnd.LoseGame();
        Destroy(other);
    }
}
