namespace PastryMatch;

/// <summary>
/// The letters tutorial boards, refills and lessons are written in. Pieces: R cherry tart (red),
/// B macaron (blue), G éclair (green), N chocolate donut (brown), Y lemon cupcake (yellow); # no piece
/// (a hole). Lessons: * a lit piece the player may move, o a lit piece that only shows, . dark.
/// </summary>
public static class TutorialRows
{
    public static readonly string PieceLetters = PieceKinds.ColourLetters;
    public const string NoPiece = "#";
    public const char Focus = '*';
    public const char Lit = 'o';
    public const char Dark = '.';
    public const string LessonLetters = "*o.";

    public static string TagOf(char letter) =>
        PieceKinds.ColourOfLetter(letter)?.Tag ?? throw new ArgumentOutOfRangeException(nameof(letter), letter, "not a piece letter");
}
