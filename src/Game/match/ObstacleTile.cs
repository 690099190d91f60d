namespace PastryMatch;

/// <summary>A breakable, lock or concrete tile: hit points, a look that wears down, and its removal.</summary>
public sealed class ObstacleTile : Behaviour
{
    public int hitPoints = 1;
    public SpriteRenderer? sprite;
    public Sprite? fourHP, threeHP, twoHP, oneHP;
    public bool isConcrete;
    public GoalManager? goalManager;
    public Board? board;

    protected override void Start()
    {
        goalManager = FindObjectOfType<GoalManager>();
        sprite = GetComponent<SpriteRenderer>();
        board = FindObjectOfType<Board>();
        if (isConcrete && sprite != null)
        {
            var s = PictureFor(hitPoints, 4);
            if (s != null) sprite.sprite = s;
        }
    }

    public void TakeDamage(int damage)
    {
        hitPoints -= damage;
        MakeLighter();
    }

    private void MakeLighter()
    {
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        if (isConcrete)
        {
            var s = PictureFor(hitPoints, 3);
            if (s != null) sprite.sprite = s;
        }
        else
        {
            var c = sprite.color;
            sprite.color = c.WithAlpha(c.a * 0.5f);
        }
    }

    private Sprite? PictureFor(int hp, int highest) => hp switch
    {
        1 => oneHP,
        2 => twoHP,
        3 => threeHP,
        4 when highest >= 4 => fourHP,
        _ => null,
    };

    /// <summary>Removes this tile from cell (i, j): its table entry, its goal report, the object.</summary>
    public void DestroyGOConcreteLockBreakable(int i, int j)
    {
        board ??= FindObjectOfType<Board>();
        if (board != null && board.InGrid(i, j))
        {
            if (tag == "Concrete") board.concreteTiles[i, j] = null;
            else if (tag == "Breakable Tile") board.breakableTiles[i, j] = null;
            // A destroyed lock no longer holds its cell, whoever broke it.
            if (board.lockTiles[i, j] == this) board.lockTiles[i, j] = null;
        }
        goalManager ??= FindObjectOfType<GoalManager>();
        if (goalManager.Exists())
        {
            goalManager!.CompareGoal(tag);
            goalManager.UpdateGoals();
        }
        Destroy(gameObject);
    }
}
