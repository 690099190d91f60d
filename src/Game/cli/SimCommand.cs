using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PastryMatch;

/// <summary>
/// The "sim" tool: plays the real level scene headless at full speed, with given swipes or a bot,
/// and prints the board after every settled move. The same seed and inputs give the same output.
/// </summary>
public static class SimCommand
{
    private const string Usage = "usage: sim --level N [--seed S] [--moves \"C,R,DIR;…\"] [--bot random|greedy] [--plays K] [--json] [--world FILE]";

    /// <summary>Without a limit manager a bot would play for ever; it stops after this many moves.</summary>
    public const int BotMovesWithoutLimit = 30;

    /// <summary>Game seconds a move may take to settle before the run is called stuck.</summary>
    private const double SettleSeconds = 120;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private sealed class Options
    {
        public int Level;
        public int Seed = 1;
        public List<SwapSearch.Swap>? Moves;
        public string? Bot;
        public int Plays = 1;
        public bool Json;
        public string? WorldFile;
    }

    /// <summary>Runs with the arguments after the tool's name; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!TryParse(args, out var o, out string? problem))
        {
            stderr.WriteLine("sim: " + problem);
            stderr.WriteLine(Usage);
            return 2;
        }
        var load = LevelLoader.LoadFile(o.WorldFile ?? LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance);
        if (!load.Ok)
        {
            foreach (var e in load.Errors) stderr.WriteLine(e);
            return 1;
        }
        var world = load.World!;
        if (world.At(o.Level - 1) == null)
        {
            stderr.WriteLine($"sim: level {o.Level} does not exist; the world has levels 1 to {world.levels.Length}");
            return 2;
        }

        using var host = new HeadlessHost(o.Seed) { FrameSeconds = 0.02 };
        var rt = host.Runtime;
        rt.CollectMemoryForReal = false;
        rt.Scenes.Register(SceneNames.Title, TitleScene.Build);
        rt.Scenes.Register(SceneNames.World, WorldScene.Build);
        rt.Scenes.Register(SceneNames.Main, r => MainScene.Build(r, world));
        rt.Scenes.Register(SceneNames.Boss, BossScene.Build);
        rt.Prefs.SetInt(PrefKeys.CurrentLevel, o.Level - 1);
        rt.Prefs.SetInt(PrefKeys.Level, o.Level);
        var botRandom = new Random(o.Seed);
        int exit = 0;

        for (int play = 1; play <= o.Plays; play++)
        {
            host.LoadScene(SceneNames.Main);
            host.Frames(1);
            FlowSceneParts.PressStart(rt); // the bot does not wait on the start panel
            var board = rt.FindObjectOfType<Board>()!;
            int loads = rt.Scenes.LoadCount;
            bool Left() => rt.Scenes.LoadCount != loads || !board.Exists();
            if (!host.RunUntil(() => Left() || board.IsSettled, SettleSeconds))
            {
                stderr.WriteLine($"sim: play {play}: the board never came to rest before the first move");
                exit = 1;
            }
            int move = 0;
            string result = "stopped";
            while (!Left())
            {
                if (board.currentState == GameState.win) { result = "win"; break; }
                if (board.currentState == GameState.lose) { result = "lose"; break; }
                SwapSearch.Swap? next = o.Moves != null
                    ? (move < o.Moves.Count ? o.Moves[move] : null)
                    : Choose(board, o.Bot!, botRandom);
                if (next is not SwapSearch.Swap swipe) break;
                if (o.Moves == null && move >= BotMovesWithoutLimit && rt.FindObjectOfType<EndGameManager>() == null) break;
                move++;
                var from = new Vector2(swipe.Column, swipe.Row);
                host.Swipe(from, from + swipe.Direction);
                if (!host.RunUntil(() => Left() || board.IsSettled, SettleSeconds))
                {
                    stderr.WriteLine($"sim: play {play}: move {move} did not settle within {SettleSeconds} s of game time");
                    exit = 1;
                    break;
                }
                if (Left()) break;
                WriteMove(stdout, o.Json, play, move, swipe, board);
            }
            if (!Left())
            {
                if (board.currentState == GameState.win) result = "win";
                else if (board.currentState == GameState.lose) result = "lose";
            }
            int score = Left() ? 0 : rt.FindObjectOfType<ScoreManager>()?.score ?? 0;
            int muffins = Left() ? 0 : rt.FindObjectOfType<ScoreManager>()?.muffinAchived ?? 0;
            WriteEnd(stdout, o.Json, play, result, score, move, muffins, Left() ? new List<GoalLine>() : Goals(rt));
        }
        return exit;
    }

    private static SwapSearch.Swap? Choose(Board board, string bot, Random rng)
    {
        if (bot == "greedy") return SwapSearch.Greediest(board);
        var all = SwapSearch.LineMakingSwaps(board);
        return all.Count == 0 ? null : all[rng.Next(all.Count)];
    }

    private static void WriteMove(TextWriter w, bool json, int play, int move, SwapSearch.Swap s, Board b)
    {
        int score = b.Runtime.FindObjectOfType<ScoreManager>()?.score ?? 0;
        string state = b.currentState.ToString();
        if (json)
        {
            w.WriteLine(JsonSerializer.Serialize(new
            {
                @event = "move",
                play,
                move,
                swipe = new { column = s.Column, row = s.Row, dir = s.Dir },
                state,
                score,
                streak = b.streakValue,
                counter = Counter(b.Runtime),
                goals = Goals(b.Runtime),
                board = BoardText.Rows(b),
                tiles = BoardText.TileRows(b),
            }, Json));
            return;
        }
        var sb = new StringBuilder();
        sb.Append($"play {play}  move {move}  swipe ({s.Column},{s.Row}) {s.Dir}  state {state}  score {score}  streak {b.streakValue}  counter {Counter(b.Runtime)}  goals {GoalsText(Goals(b.Runtime))}\n");
        var rows = BoardText.Rows(b);
        var tiles = BoardText.TileRows(b);
        bool anyTile = tiles.Any(t => t.Split(' ').Any(x => x != "."));
        for (int i = 0; i < rows.Length; i++)
            sb.Append("  ").Append(Pad(rows[i])).Append(anyTile ? "   " + Pad(tiles[i]) : "").Append('\n');
        w.Write(sb.ToString());
    }

    private static string Pad(string row) => string.Join(" ", row.Split(' ').Select(t => t.PadRight(2)));

    private static void WriteEnd(TextWriter w, bool json, int play, string result, int score, int moves, int muffins, List<GoalLine> goals)
    {
        if (json) w.WriteLine(JsonSerializer.Serialize(new { @event = "end", play, result, score, moves, muffins, goals }, Json));
        else w.WriteLine($"play {play} ended: {result}  score {score}  moves {moves}  muffins {muffins}  goals {GoalsText(goals)}");
    }

    /// <summary>One goal as the tool prints it.</summary>
    private sealed record GoalLine(string tag, int collected, int needed);

    private static List<GoalLine> Goals(GameRuntime rt)
        => (rt.FindObjectOfType<GoalManager>()?.levelGoals ?? Array.Empty<BlankGoal>())
            .Select(g => new GoalLine(g.matchValue, g.numberCollected, g.numberNeeded)).ToList();

    private static string GoalsText(List<GoalLine> goals)
        => goals.Count == 0 ? "none" : string.Join(", ", goals.Select(g => $"{g.tag} {g.collected}/{g.needed}"));

    /// <summary>Moves or seconds left.</summary>
    private static int Counter(GameRuntime rt) => rt.FindObjectOfType<EndGameManager>()?.currentCounterValue ?? 0;

    private static bool TryParse(string[] args, out Options o, out string? problem)
    {
        o = new Options();
        problem = null;
        bool haveLevel = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--level":
                    if (!int.TryParse(Value(), out o.Level) || o.Level < 1) { problem = "--level needs a level number from 1"; return false; }
                    haveLevel = true;
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), out o.Seed)) { problem = "--seed needs a whole number"; return false; }
                    break;
                case "--plays":
                    if (!int.TryParse(Value(), out o.Plays) || o.Plays < 1) { problem = "--plays needs a number from 1"; return false; }
                    break;
                case "--json":
                    o.Json = true;
                    break;
                case "--bot":
                    o.Bot = Value();
                    if (o.Bot is not ("random" or "greedy")) { problem = "--bot is random or greedy"; return false; }
                    break;
                case "--world":
                    o.WorldFile = Value();
                    if (o.WorldFile == null) { problem = "--world needs a file"; return false; }
                    break;
                case "--moves":
                    var text = Value();
                    if (text == null || !TryParseMoves(text, out o.Moves, out problem)) { problem ??= "--moves needs swipes"; return false; }
                    break;
                default:
                    problem = $"unknown argument '{a}'";
                    return false;
            }
        }
        if (!haveLevel) { problem = "--level is required"; return false; }
        if (o.Moves != null && o.Bot != null) { problem = "give --moves or --bot, not both"; return false; }
        if (o.Moves == null && o.Bot == null) o.Moves = new List<SwapSearch.Swap>();
        return true;
    }

    private static bool TryParseMoves(string text, out List<SwapSearch.Swap>? moves, out string? problem)
    {
        moves = new List<SwapSearch.Swap>();
        problem = null;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = part.Split(',', StringSplitOptions.TrimEntries);
            if (f.Length != 3 || !int.TryParse(f[0], out int c) || !int.TryParse(f[1], out int r) || f[2] is not ("right" or "up" or "left" or "down"))
            {
                problem = $"bad swipe '{part}': expected COLUMN,ROW,DIR with DIR right, up, left or down";
                return false;
            }
            moves.Add(new SwapSearch.Swap(c, r, f[2]));
        }
        return true;
    }
}
