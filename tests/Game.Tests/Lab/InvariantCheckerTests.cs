/*
 * Breaks one rule of a resting board at a time and checks that InvariantChecker.AtRest names it.
 * Rested deals a board through BoardFixture, lets it settle and proves that nothing is reported
 * yet, so a later report comes from what the test did. The theory takes a fault by its name in
 * Faults, applies it in the switch and looks for the paired message. The last two tests cover what
 * must stay unreported: an object still within its allowed time, and the board after each of
 * fifteen bot moves.
 */
using System.Numerics;

namespace PastryMatch.Tests.Lab;

public class InvariantCheckerTests
{
    // No line anywhere, and swapping (1, 0) up lines up three reds on the bottom row.
    private static readonly string[] Calm =
    {
        "B N G Y R",
        "G Y N R B",
        "N B Y G N",
        "Y R Y N Y",
        "R G R B N",
    };

    /// <summary>
    /// Rows and tiles are written top row first, so the last string is row 0. The caller owns the
    /// returned fixture and has to dispose it.
    /// </summary>
    private static (BoardFixture F, InvariantChecker Check) Rested(string[]? rows = null, string[]? tiles = null)
    {
        var f = new BoardFixture(rows ?? Calm, tiles).Started();
        f.Settle();
        var check = new InvariantChecker(f.Board);
        Assert.Null(check.AtRest());
        return (f, check);
    }

    /// <summary>
    /// Each key selects a case in the switch below and each value is text the report must contain.
    /// A key without a case would leave the board whole, so AtRest would return null and the test
    /// would fail.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "empty cell", "cell (2, 2) is empty" },
        { "piece in a hole", "hole (4, 4) holds the piece" },
        { "wrong row", "the piece in cell (1, 1) believes it is at (1, 3)" },
        { "off its cell", "the piece in cell (3, 0) rests at (3, 0.5)" },
        { "stray piece", "is left behind outside the grid table" },
        { "two cells", "stands in two cells" },
        { "stale mark", "the piece in cell (0, 0) is still marked as matched" },
        { "waiting", "came to rest in state wait" },
        { "dead tile", "still lists a removed 'Breakable Tile'" },
        { "spent tile", "has 0 hit points and was not removed" },
        { "line", "a line of three stands on the resting board: Red Circle from (0, 0) to (2, 0)" },
        { "stuck", "the player is stuck" },
        { "listed", "the match list still holds 2 pieces on the resting board" },
        { "jar on an exit", "the jam jar in cell (4, 0) rests on an exit" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void each_broken_rule_of_a_resting_board_is_named(string fault, string message)
    {
        var rows = fault == "piece in a hole" ? new[] { "B N G Y #", "G Y N R B", "N B Y G N", "Y R Y N Y", "R G R B N" } : Calm;
        // The last string is row 0, so b1 lies at (1, 0), where both tile faults reach for it, and
        // x lies at (4, 0), where the jar is put.
        var tiles = fault is "dead tile" or "spent tile" ? new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". b1 . . ." }
            : fault == "jar on an exit" ? new[] { ". . . . .", ". . . . .", ". . . . .", ". . . . .", ". . . . x" } : null;
        var (f, check) = Rested(rows, tiles);
        using var _ = f;
        var b = f.Board;
        switch (fault)
        {
            case "empty cell": b.allCircles[2, 2] = null; break;
            case "piece in a hole": b.allCircles[4, 4] = b.allCircles[3, 4]; break;
            // Only the piece's own record changes; the table still holds it at (1, 1), and the
            // message names both places.
            case "wrong row": f.PieceAt(1, 1).row = 3; break;
            case "off its cell": b.allCircles[3, 0]!.transform.position = new Vector3(3, 0.5f, 0); break;
            case "stray piece":
                var extra = f.Rt.Instantiate(BoardTemplates.Piece("Red Circle")!, new Vector3(9, 9, 0));
                extra.GetComponent<Circle>()!.column = 9;
                break;
            case "two cells": b.allCircles[2, 3] = b.allCircles[2, 2]; break;
            case "stale mark": f.PieceAt(0, 0).isMatched = true; break;
            case "waiting": b.currentState = GameState.wait; break;
            case "dead tile": f.Rt.DestroyNow(b.breakableTiles[1, 0]!.gameObject); break;
            case "spent tile": b.breakableTiles[1, 0]!.hitPoints = 0; break;
            // Exchanging the two slots brings the red of (1, 1) down between the reds at (0, 0)
            // and (2, 0). Without SyncCells both pieces would still record their old cells and
            // break that rule too.
            case "line": (b.allCircles[1, 0], b.allCircles[1, 1]) = (b.allCircles[1, 1], b.allCircles[1, 0]); SyncCells(b); break;
            case "stuck": MakeStuck(b); break;
            case "listed": b.findMatches!.currentMatches.AddRange(new[] { b.allCircles[0, 4]!, b.allCircles[1, 4]! }); break;
            case "jar on an exit":
                var jar = f.Rt.Instantiate(BoardTemplates.Collectable, new Vector3(4, 0, 0));
                var circle = jar.GetComponent<Circle>()!;
                (circle.column, circle.row, circle.isCollectable) = (4, 0, true);
                jar.SetParent(b.gameObject);
                // The old piece goes before its slot is overwritten; otherwise it would live on
                // without a slot, a second fault beside the jar.
                f.Rt.DestroyNow(b.allCircles[4, 0]!);
                b.allCircles[4, 0] = jar;
                break;
        }
        var found = check.AtRest();
        Assert.NotNull(found);
        Assert.Contains(message, found);
    }

    /// <summary>Writes every piece's cell from the table, so only the rule under test breaks.</summary>
    private static void SyncCells(Board b)
    {
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
                if (b.allCircles[i, j]?.GetComponent<Circle>() is { } c)
                {
                    c.column = i;
                    c.row = j;
                    b.allCircles[i, j]!.transform.position = new Vector3(i, j, 0);
                }
    }

    /// <summary>Re-tags the pieces in a pattern where no swap can line up three.</summary>
    private static void MakeStuck(Board b)
    {
        string[] tags = { "Red Circle", "Blue Circle", "Green Circle", "Brown Circle", "Plain Yellow" };
        // Equal tags lie a knight's move apart: index 0 falls on (0, 0), (3, 1), (1, 2), (4, 3)
        // and (2, 4). No row or column holds a tag twice, and a swap brings only one new piece
        // into a line it crosses, so three can't meet.
        for (int i = 0; i < b.width; i++)
            for (int j = 0; j < b.height; j++)
                b.allCircles[i, j]!.tag = tags[(i + 2 * j) % 5];
        Assert.True(b.IsDeadLocked());
    }

    [Fact]
    public void a_burst_may_outlive_the_cascade_for_a_while_but_not_for_good()
    {
        var (f, check) = Rested();
        using var _ = f;
        var left = new GameObject(f.Rt, "Burst Red Circle");
        left.SetParent(f.Board.gameObject);
        f.Rt.FlushPending();
        Assert.Null(check.AtRest()); // first seen now
        f.Host.Advance(InvariantChecker.TransientSeconds - 0.1);
        Assert.Null(check.AtRest());
        // The two advances add up to 0.1 seconds past the limit, counted from the first check that
        // saw the object.
        f.Host.Advance(0.2);
        Assert.Contains("'Burst Red Circle' is left behind", check.AtRest());
        f.Rt.Destroy(left);
        // Destroy, unlike DestroyNow, is given a frame to take effect before the board is checked
        // again.
        f.Host.Frames(1);
        Assert.Null(check.AtRest());
    }

    [Fact]
    public void a_board_after_real_moves_and_cascades_keeps_every_rule()
    {
        using var f = new BoardFixture(Calm).Started();
        f.Settle();
        var check = new InvariantChecker(f.Board);
        var bot = new GreedyBot();
        for (int move = 0; move < 15; move++)
        {
            // The bot reads the live board, so each choice has to wait until the previous swipe
            // has settled.
            var s = bot.Choose(f.Board);
            Assert.NotNull(s);
            f.Swipe(s.Value.Column, s.Value.Row, s.Value.Dir);
            f.Settle(60);
            Assert.Null(check.AtRest());
        }
    }
}
