/*
 * Runs the simulator command in this process with a random bot and a fixed seed, then reads the
 * JSON lines it prints, one event to a line. Two plays must give two end events, and each result
 * must agree with the goals reported beside it.
 */
using System.Text.Json;

namespace PastryMatch.Tests.Flow;

public class SimEndTests
{
    [Theory]
    [InlineData(4, 3)]   // a moves level
    [InlineData(7, 5)]   // a moves level with a tile goal
    [InlineData(11, 2)]  // a time level with three goals
    public void a_simulated_play_ends_once_and_the_end_agrees_with_the_goals(int level, int seed)
    {
        var o = new StringWriter();
        Assert.Equal(0, SimCommand.Run(new[] { "--level", level.ToString(), "--bot", "random", "--seed", seed.ToString(), "--plays", "2", "--json" }, o, new StringWriter()));
        var events = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var ends = events.Where(e => e.GetProperty("event").GetString() == "end").ToList();
        Assert.Equal(2, ends.Count);
        foreach (var end in ends)
        {
            string result = end.GetProperty("result").GetString()!;
            Assert.Contains(result, new[] { "win", "lose" });
            Assert.InRange(end.GetProperty("muffins").GetInt32(), 0, 3);
            var goals = end.GetProperty("goals").EnumerateArray().ToList();
            Assert.NotEmpty(goals);
            // The goals were checked to be non-empty first, because All is true of an empty list
            // and would pass for a win.
            bool met = goals.All(g => g.GetProperty("collected").GetInt32() >= g.GetProperty("needed").GetInt32());
            Assert.Equal(result == "win", met);
        }
        // Only the first play is followed, since the counter starts anew with the next one.
        var moves = events.Where(e => e.GetProperty("event").GetString() == "move" && e.GetProperty("play").GetInt32() == 1).ToList();
        Assert.All(moves, m => Assert.True(m.GetProperty("goals").GetArrayLength() > 0));
        var counters = moves.Select(m => m.GetProperty("counter").GetInt32()).ToList();
        // Equal neighbours are allowed: the counter may stand still between two moves but must not
        // rise.
        for (int i = 1; i < counters.Count; i++) Assert.True(counters[i] <= counters[i - 1]);
    }
}
