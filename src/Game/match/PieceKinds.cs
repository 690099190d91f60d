namespace PastryMatch;

/// <summary>The pastry a colour of piece is baked as; the art paints each its own shape.</summary>
public enum PastryLook { CherryTart, Macaron, Eclair, Donut, Cupcake }

/// <summary>
/// One kind of piece. A colour (<see cref="IsColour"/>) has the colour it reads as (bursts, goal
/// texts, particles), the pastry it is painted as and the life of its burst; the colourless pieces
/// have only their tag, letter and name.
/// </summary>
public sealed record PieceKind(string Tag, char Letter, string Name, Color? Colour = null, PastryLook? Look = null, float BurstSeconds = 0f)
{
    public bool IsColour => Look != null;

    /// <summary>The letter as text, made once: board text is written cell by cell.</summary>
    public string LetterText { get; } = Letter.ToString();
}

/// <summary>
/// Every kind of piece in one table: the tag (a piece's colour is the tag of its object), the letter
/// boards are written in (level tests, tutorial rows, the lab's replays), the colour, the picture and
/// the burst. Add a colour here and the art, the board text and the bursts know it.
/// </summary>
public static class PieceKinds
{
    public static readonly PieceKind Red = new("Red Circle", 'R', "cherry tart", Color.Hex(0xE8364A), PastryLook.CherryTart, 1f);
    // The macaron's crumbs settle slowly: its burst lasts twice as long.
    public static readonly PieceKind Blue = new("Blue Circle", 'B', "macaron", Color.Hex(0x4C8DE8), PastryLook.Macaron, 2f);
    public static readonly PieceKind Green = new("Green Circle", 'G', "pistachio éclair", Color.Hex(0x74C043), PastryLook.Eclair, 1f);
    public static readonly PieceKind Brown = new("Brown Circle", 'N', "chocolate donut", Color.Hex(0x8A5230), PastryLook.Donut, 1f);
    public static readonly PieceKind Yellow = new("Plain Yellow", 'Y', "lemon cupcake", Color.Hex(0xF7C52E), PastryLook.Cupcake, 1f);

    public static readonly PieceKind ColorBomb = new("ColorBomb", 'C', "colour bomb");
    public static readonly PieceKind CherryBomb = new("CherryBomb", 'K', "cherry bomb");
    public static readonly PieceKind FortuneCookie = new("FortuneCookie", 'F', "fortune cookie");
    public static readonly PieceKind Collectable = new("Collectable", '@', "jam jar");

    /// <summary>The five colours, in the order levels list them by default.</summary>
    public static readonly IReadOnlyList<PieceKind> Colours = [Red, Blue, Green, Brown, Yellow];

    public static readonly IReadOnlyList<PieceKind> All = [.. Colours, ColorBomb, CherryBomb, FortuneCookie, Collectable];

    /// <summary>The colour tags, in table order.</summary>
    public static readonly string[] ColourTags = Colours.Select(k => k.Tag).ToArray();

    /// <summary>The colour letters, in table order ("RBGNY").</summary>
    public static readonly string ColourLetters = string.Concat(Colours.Select(k => k.Letter));

    public static PieceKind? OfTag(string tag)
    {
        var all = All;
        for (int i = 0; i < all.Count; i++)
            if (string.Equals(all[i].Tag, tag, StringComparison.Ordinal)) return all[i];
        return null;
    }

    /// <summary>The colour a letter stands for; null for any other letter.</summary>
    public static PieceKind? ColourOfLetter(char letter)
    {
        var colours = Colours;
        for (int i = 0; i < colours.Count; i++)
            if (colours[i].Letter == letter) return colours[i];
        return null;
    }
}
