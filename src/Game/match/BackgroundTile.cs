namespace PastryMatch;

/// <summary>A background cell of the grid; exits are marked so they can be drawn as such.</summary>
public sealed class BackgroundTile : Behaviour
{
    public bool isExit;

    protected override void Start()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r == null) return;
        var p = transform.position;
        // A checkerboard of two creams keeps the cells readable on large grids.
        r.sprite = isExit ? Art.Exit : Art.BackgroundCell(((int)MathF.Round(p.X) + (int)MathF.Round(p.Y)) % 2 == 1);
    }
}
