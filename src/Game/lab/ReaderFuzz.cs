using System.Text;

namespace PastryMatch;

/// <summary>
/// Seeded mutation fuzzing of the two readers that take bytes from outside: the player file and the
/// level files. Inputs grow from good files by bit flips, byte changes, cut and repeated runs,
/// spliced pieces and "interesting" numbers; each reader must answer every input with a result (a
/// record or its error message), never an exception. The same seed gives the same inputs, so a
/// failure is replayed by its seed and index.
/// </summary>
public static class ReaderFuzz
{
    /// <summary>One reader under test: null when it answered, else what went wrong; whether it took the input.</summary>
    public delegate string? Reader(byte[] input, out bool accepted);

    /// <summary>Numbers that sit on the edges readers get wrong: lengths, counts and ids.</summary>
    private static readonly int[] Interesting = { 0, 1, -1, 2, 127, 128, 255, 256, 0x7FFF, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, 0x7FFFFFFE };

    /// <summary>Good player files to grow inputs from: a new player, a long world, a record with dates and boosters.</summary>
    public static byte[][] PlayerCorpus()
    {
        var fresh = SaveData.Initial(7);
        var big = SaveData.Initial(100);
        for (int i = 0; i < 40; i++) { big.isActive[i] = true; big.highScores[i] = 1000 + i; big.stars[i] = i % 4; }
        var dated = SaveData.Initial(12);
        dated.lifeDateTime = new DateTime(2026, 5, 1, 10, 30, 0, DateTimeKind.Local);
        dated.lifeTimeBooster.lifeDateTimeBonus = new DateTime(2026, 5, 2, 8, 0, 0, DateTimeKind.Utc);
        dated.lifeTimeBooster.lifeDateTimerBonus = 90f;
        dated.quantityFortuneBombBooster = 3;
        return new[] { fresh, big, dated }.Select(PlayerFileWriter.ToBytes).ToArray();
    }

    /// <summary>Good level files: the shipped world and a small one with every tile kind and a tutorial.</summary>
    public static byte[][] LevelCorpus(string? shippedWorld)
    {
        var list = new List<byte[]>();
        if (shippedWorld != null) list.Add(Encoding.UTF8.GetBytes(shippedWorld));
        list.Add(Encoding.UTF8.GetBytes(SmallWorld));
        return list.ToArray();
    }

    private const string SmallWorld = """
        {"levels":[{"width":5,"height":5,"circles":["Red Circle","Blue Circle","Green Circle"],"scoreGoals":[100,200,300],
          "endGameRequirements":{"gameType":"Time","counterValue":60},
          "levelGoals":[{"numberNeeded":3,"matchValue":"Breakable Tile"},{"numberNeeded":1,"matchValue":"Collectable"}],
          "boardLayout":[{"x":0,"y":0,"tileKind":"Blank"},{"x":1,"y":1,"tileKind":"Breakable"},{"x":2,"y":2,"tileKind":"Lock"},
            {"x":3,"y":3,"tileKind":"Concrete"},{"x":4,"y":4,"tileKind":"Collectable"},{"x":4,"y":0,"tileKind":"Exit"}]},
         {"width":7,"height":9,"circles":["Red Circle","Blue Circle","Green Circle","Brown Circle","Plain Yellow"],"scoreGoals":[1,2,3],
          "endGameRequirements":{"gameType":"Moves","counterValue":5},"levelGoals":[{"numberNeeded":5,"matchValue":"Red Circle"}],
          "isTutorial":true,"boardLayout":[]}]}
        """;

    /// <summary>The i-th input of a run: deterministic in (seed, i).</summary>
    public static byte[] Input(byte[][] corpus, int seed, int i)
    {
        var rng = new Random(HashCode.Combine(seed, i));
        var data = new List<byte>(corpus[rng.Next(corpus.Length)]);
        int edits = 1 + (int)Math.Min(7, -Math.Log2(rng.NextDouble() + 1e-9)); // mostly few edits, sometimes many
        for (int e = 0; e < edits; e++) Mutate(data, corpus, rng);
        return data.ToArray();
    }

    private static void Mutate(List<byte> d, byte[][] corpus, Random rng)
    {
        if (d.Count == 0) { d.Add((byte)rng.Next(256)); return; }
        int at = rng.Next(d.Count);
        switch (rng.Next(9))
        {
            case 0: d[at] ^= (byte)(1 << rng.Next(8)); break;
            case 1: d[at] = (byte)rng.Next(256); break;
            case 2: d.RemoveRange(at, Math.Min(d.Count - at, 1 + rng.Next(16))); break;
            case 3: d.InsertRange(at, Enumerable.Range(0, 1 + rng.Next(8)).Select(_ => (byte)rng.Next(256))); break;
            case 4:
            {
                int len = Math.Min(d.Count - at, 1 + rng.Next(32));
                var run = d.GetRange(at, len);
                d.InsertRange(Math.Min(d.Count, at + len), run);
                break;
            }
            case 5:
            {
                var bytes = BitConverter.GetBytes(Interesting[rng.Next(Interesting.Length)]);
                for (int k = 0; k < 4 && at + k < d.Count; k++) d[at + k] = bytes[k];
                break;
            }
            case 6: d.RemoveRange(at, d.Count - at); break; // cut short
            case 7:
            {
                var other = corpus[rng.Next(corpus.Length)];
                int from = rng.Next(other.Length);
                int len = Math.Min(other.Length - from, 1 + rng.Next(64));
                d.InsertRange(at, new ArraySegment<byte>(other, from, len));
                break;
            }
            default:
            {
                // Text-aware edits for the level files: digits, quotes and brackets are where JSON breaks.
                const string chars = "0123456789-+.eE\"{}[],:tfn \\";
                d[at] = (byte)chars[rng.Next(chars.Length)];
                break;
            }
        }
    }

    /// <summary>Feeds one input to the player file reader; null when it answered, else what it threw.</summary>
    public static string? ReadPlayer(byte[] input, out bool accepted)
    {
        accepted = false;
        try
        {
            var r = PlayerFileReader.Read(input);
            accepted = r.Ok;
            if (r.Ok == (r.Error != null)) return $"the result is both or neither a record and an error ({r.Error})";
            if (r.Record is { } s && (s.isActive == null || s.highScores == null || s.stars == null || s.lifeTimeBooster == null))
                return "a record came back with a missing part";
            return null;
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>Feeds one input to the level loader; null when it answered, else what it threw.</summary>
    public static string? ReadLevels(byte[] input, out bool accepted)
    {
        accepted = false;
        try
        {
            string text = Encoding.UTF8.GetString(input);
            var r = LevelLoader.LoadText(text, "fuzz.json", GameLevelTemplates.Instance);
            accepted = r.Ok;
            if (r.Ok == (r.Errors.Count > 0)) return "the result is both or neither a world and errors";
            if (!r.Ok && r.Errors.Any(string.IsNullOrWhiteSpace)) return "a refusal came without a message";
            return null;
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }
}
