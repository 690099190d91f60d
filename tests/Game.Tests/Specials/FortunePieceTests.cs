namespace PastryMatch.Tests;

/// <summary>The pieces a fortune makes belong to the board like every other piece.</summary>
public class FortunePieceTests
{
    [Fact]
    public void a_fortunes_fresh_piece_hangs_on_the_board_like_every_piece()
    {
        var (f, rng) = SpecialsKit.Board(SpecialsKit.Fill("R R . R .", ". . . . .", ". F . . .", ". . . . .", ". . . . ."), withLimit: true);
        using var _ = f;
        var b = f.Board;
        var check = new InvariantChecker(b);
        Assert.Null(check.AtRest());
        rng.Force(100, 63).Force(50, 0); // the lock fortune: a fresh piece under a new lock at (2, 2)
        f.Swipe(1, 2, "right");
        f.Settle();
        Assert.Equal(Fortune.Lock, b.findMatches!.lastFortune);
        Assert.NotNull(b.lockTiles[2, 2]);
        Assert.Same(b.gameObject, f.At(2, 2)!.Parent);
        Assert.Null(check.AtRest());

        // The lab's checker names a piece that hangs anywhere else.
        f.At(2, 2)!.SetParent(b.findMatches.gameObject);
        Assert.Equal("the piece in cell (2, 2) is not on the board", check.AtRest());
    }
}
