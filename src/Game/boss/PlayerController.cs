using System.Numerics;

namespace PastryMatch;

/// <summary>
/// The runner: the horizontal axis sets its sideways speed outright; up and down are left to gravity
/// and the platforms it bounces on. An enemy shot ends the level unless it is already won.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public float movement;
    public float movementSpeed = 5f;
    public Rigidbody2D? rb;
    public SpecialEndGameManager? specialEnd;
    public GameController? gameController;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        specialEnd = FindObjectOfType<SpecialEndGameManager>();
        gameController = FindObjectOfType<GameController>();
    }

    protected override void Update()
    {
        movement = Input.GetAxis("Horizontal") * movementSpeed;
    }

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        rb.velocity = new Vector2(movement, rb.velocity.Y);
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Touched(collision.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other.gameObject);

    private void Touched(GameObject other)
    {
        if (other.tag != "Projectile_Enemy") return;
        if (gameController != null && gameController.currentState == GameSpecialState.win) return;
        // The shot stays where it is; it is removed by its own timer.
        if (gameController != null) gameController.currentState = GameSpecialState.lose;
        if (specialEnd.Exists()) specialEnd.LoseGame();
    }
}
