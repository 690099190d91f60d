namespace PastryMatch;

/// <summary>
/// The letters tutorial boards, refills and lessons are written in. Pieces: R cherry tart (red),
/// B macaron (blue), G éclair (green), N chocolate donut (brown), Y lemon cupcake (yellow); # no piece
/// (a hole). Lessons: * a lit piece the player may move, o a lit piece that only shows, . dark.
/// </summary>
public static class TutorialRows
{
    public const string PieceLetters = "RBGNY";
    public const string NoPiece = "#";
    public const char Focus = '*';
    public const char Lit = 'o';
    public const char Dark = '.';
    public const string LessonLetters = "*o.";

    public static string TagOf(char letter) => letter switch
    {
        'R' => "Red Circle",
        'B' => "Blue Circle",
        'G' => "Green Circle",
        'N' => "Brown Circle",
        'Y' => "Plain Yellow",
        _ => throw new ArgumentOutOfRangeException(nameof(letter), letter, "not a piece letter"),
    };
}
