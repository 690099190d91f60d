using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace PastryMatch;

/// <summary>
/// What plays of the lab did, move for move: for each level, bot and seed, how the play ended (result,
/// score, muffins, what was left, moves, shuffles, game seconds, frames run, the first broken rule),
/// its swipes, and a fingerprint of the board, its tiles, the score and the counter after every move.
/// Recorded once and kept with the tests, it proves that a change meant only to make the engine or the
/// lab faster left every play exactly as it was.
/// </summary>
public static class LabCorpus
{
    public const string Header = "# level\tbot\tseed\tresult\tscore\tmuffins\tleft\tmoves\tshuffles\tgame_seconds\tframes\tviolation\tswipes\tboards";

    /// <summary>The plays the corpus holds: every level with every bot, two seeds each.</summary>
    public static IEnumerable<(int Level, string Bot, int Seed)> Plays(World world)
    {
        for (int level = 1; level <= world.levels.Length; level++)
        {
            if (world.At(level - 1) == null) continue;
            foreach (var bot in LabBots.Names)
                for (int seed = 1; seed <= 2; seed++) yield return (level, bot, seed);
        }
    }

    /// <summary>Plays one entry on a copy of the world and gives its line.</summary>
    public static string Play(World world, int level, string bot, int seed)
    {
        var boards = new StringBuilder();
        long frames = 0;
        void Fingerprint(Board b)
        {
            foreach (var row in BoardText.Rows(b)) boards.Append(row).Append('/');
            foreach (var row in BoardText.TileRows(b)) boards.Append(row).Append('/');
            var limit = b.Runtime.FindObjectOfType<EndGameManager>();
            boards.Append(b.Runtime.FindObjectOfType<ScoreManager>()?.score ?? -1).Append(':').Append(limit?.currentCounterValue ?? -1).Append('\n');
        }
        var result = new LabPlay
        {
            World = world.CopyFor(level - 1),
            Level = level,
            Seed = seed,
            Bot = LabBots.Create(bot, seed),
            OnMove = (_, _, b) => Fingerprint(b),
            OnEnd = (_, b) =>
            {
                if (b == null) return;
                Fingerprint(b);
                frames = b.Runtime.Time.frameCount;
            },
        }.Run();
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(boards.ToString())))[..20];
        return string.Join('\t',
            level, bot, seed, result.Result, result.Score, result.Muffins, result.Left, result.Moves, result.Shuffles,
            result.GameSeconds.ToString("R", CultureInfo.InvariantCulture), frames,
            result.Violation == null ? "-" : Clean(result.Violation), result.MoveList.Count == 0 ? "-" : result.MovesText, hash);
    }

    /// <summary>The level, bot and seed a line was recorded for.</summary>
    public static (int Level, string Bot, int Seed) KeyOf(string line)
    {
        var f = line.Split('\t');
        return (int.Parse(f[0], CultureInfo.InvariantCulture), f[1], int.Parse(f[2], CultureInfo.InvariantCulture));
    }

    private static string Clean(string s) => s.Replace('\t', ' ').Replace('\n', ' ');
}
