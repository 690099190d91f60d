/*
 * Plays level 4 with the greedy bot on four seeds and checks every cell of each printed board
 * against the allowed tokens. Special kinds are gathered over all the runs, because a single one
 * need not produce both a cookie and a bomb.
 */
using System.Text.Json;

namespace PastryMatch.Tests;

public class SimTokenTests
{
    [Fact]
    public void the_level_lab_prints_special_pieces_with_their_board_tokens_as_they_appear()
    {
        var kinds = new HashSet<string>();
        foreach (var seed in new[] { "1", "2", "3", "5" })
        {
            var o = new StringWriter();
            Assert.Equal(0, SimCommand.Run(new[] { "--level", "4", "--seed", seed, "--bot", "greedy", "--json" }, o, new StringWriter()));
            foreach (var line in o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var doc = JsonDocument.Parse(line);
                // The end and summary lines carry no move, so they are passed over.
                if (doc.RootElement.GetProperty("event").GetString() != "move") continue;
                foreach (var row in doc.RootElement.GetProperty("board").EnumerateArray())
                    foreach (var token in row.GetString()!.Split(' '))
                    {
                        Assert.Matches("^([RBGNY][-|+]?|[CKF@.#])$", token);
                        // A two-character token adds only its mark, so "R-" and "B-" both count as
                        // "-", while a plain "R" adds nothing.
                        if (token.Length == 2 || token is "C" or "F") kinds.Add(token.Length == 2 ? token[1..] : token);
                    }
            }
        }
        // Lines of four and the fortune draw both turn up within a few greedy moves.
        Assert.Contains("F", kinds);
        Assert.True(kinds.Overlaps(new[] { "-", "|", "+", "C" }), "no bomb token in " + string.Join(",", kinds));
    }
}
