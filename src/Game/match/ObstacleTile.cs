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

    private bool _broken;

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

    /// <summary>
    /// A tile at 0 hit points or below is broken. Every hit that breaks a tile removes it at once;
    /// one that is still here (made broken) counts once for its goal and goes, rather than
    /// counting again on every frame and filling the goal by itself.
    /// </summary>
    protected override bool IsIdle => hitPoints > 0 || _broken;

    protected override void Update()
    {
        if (hitPoints > 0 || _broken) return;
        var (i, j) = Cell();
        DestroyGOConcreteLockBreakable(i, j);
    }

    // A tile knows its cell only through the board's tables.
    private (int Column, int Row) Cell()
    {
        board ??= FindObjectOfType<Board>();
        var b = board;
        if (b == null) return (-1, -1);
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
                if (b.concreteTiles[i, j] == this || b.lockTiles[i, j] == this || b.breakableTiles[i, j] == this) return (i, j);
        return (-1, -1);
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
        // The object goes at the end of the frame; a second call before then must not count twice.
        if (_broken) return;
        _broken = true;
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
            goalManager.CompareGoal(tag);
            goalManager.UpdateGoals();
        }
        Destroy(gameObject);
    }
}
