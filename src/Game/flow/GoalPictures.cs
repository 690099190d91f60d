namespace PastryMatch;

/// <summary>The badge picture for a goal whose level data names no picture: the thing the tag stands for.</summary>
public static class GoalPictures
{
    public static Sprite For(string tag) => tag switch
    {
        "Collectable" => Art.Collectable,
        "Breakable Tile" => Art.Breakable,
        "Concrete" => Art.Concrete(2),
        "Lock Tile" or "Lock" => Art.Lock,
        "ColorBomb" => Art.ColorBomb,
        "FortuneCookie" => Art.FortuneCookie,
        "CherryBomb" => Art.CherryBomb,
        _ => Art.Piece(tag),
    };
}
