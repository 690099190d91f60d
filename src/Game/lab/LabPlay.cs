using System.Numerics;

namespace PastryMatch;

public enum PlayEnd { win, lose, stopped }

/// <summary>How one play went: the end, the points, the rating, what was left, and the moves that got there.</summary>
public sealed class PlayResult
{
    public int Level;
    public int Seed;
    public PlayEnd Result = PlayEnd.stopped;
    public int Score;
    public int Muffins;
    /// <summary>Moves or seconds still on the counter when the level was won.</summary>
    public int Left;
    /// <summary>Moves or seconds the counter had given out when the play ended (all of them on a loss).</summary>
    public int Used;
    /// <summary>Goal units still missing when the play ended: 1 on a loss is a near miss.</summary>
    public int GoalsShort;
    /// <summary>Game seconds the bot waited at rest before each swipe, when given rather than the level's default.</summary>
    public double? Think;
    public int Moves;
    public int Shuffles;
    /// <summary>Game seconds the play took on the fake clock.</summary>
    public double GameSeconds;
    /// <summary>Frames that passed as bookkeeping only because nothing would have happened in them.</summary>
    public long SkippedFrames;
    public List<SwapSearch.Swap> MoveList = new();
    /// <summary>The first broken rule or failure; the play stopped there.</summary>
    public string? Violation;
    /// <summary>The board and its tiles as they stood when the rule broke, rows from the top.</summary>
    public string[]? BoardRows, TileRows;

    /// <summary>The command line that plays this game again, move for move.</summary>
    public string Reproduce => $"dotnet run --project src/Game -- sim --level {Level} --seed {Seed}"
        + (Think is double t ? " --think " + t.ToString(System.Globalization.CultureInfo.InvariantCulture) : "") + $" --moves \"{MovesText}\"";

    public string MovesText => string.Join(";", MoveList.Select(m => $"{m.Column},{m.Row},{m.Dir}"));
}

/// <summary>
/// One play of one level on its own headless engine: the real level scene, a bot's swipes through
/// the real pointer path, each when the board is back at rest, until the level ends. Plays on
/// different threads share nothing but the immutable templates and pictures.
/// </summary>
public sealed class LabPlay
{
    /// <summary>Without a limit manager a bot would play for ever; it stops after this many moves.</summary>
    public const int BotMovesWithoutLimit = 30;

    /// <summary>A level with a limit still stops here, in case its counter never runs out.</summary>
    public const int MaxMoves = 1000;

    /// <summary>Game seconds a move may take to come to rest; longer is a stuck board.</summary>
    public const double SettleSeconds = 60;

    /// <summary>Game seconds from opening the scene to the first playable board.</summary>
    public const double StartSeconds = 60;

    /// <summary>One frame of the lab's fake clock: one physics step, so nothing moves differently from the window.</summary>
    public const double FrameSeconds = 0.02;

    /// <summary>A person takes about this long over a move; on a time level the clock runs meanwhile.</summary>
    public const double TimeLevelThinkSeconds = 1.5;

    /// <summary>The thinking time before each swipe a level gets unless one is given: only time levels spend any.</summary>
    public static double DefaultThink(Level? level) => level?.endGameRequirements?.gameType == GameType.Time ? TimeLevelThinkSeconds : 0;

    public required World World { get; init; }
    /// <summary>The level number, counted from 1.</summary>
    public required int Level { get; init; }
    public required int Seed { get; init; }
    public required ILabBot Bot { get; init; }
    public bool CheckInvariants { get; init; } = true;
    /// <summary>Game seconds to wait at rest before each swipe, as a person thinks; null for the level's default.</summary>
    public double? Think { get; init; }
    /// <summary>Frames in which nothing would happen pass as bookkeeping only (the same play, sooner).</summary>
    public bool SkipQuietFrames { get; init; } = true;
    /// <summary>True when the moves are given: play them all, limit manager or not.</summary>
    public bool Scripted { get; init; }
    /// <summary>Called after each settled move with its number and swipe, while the board can be read.</summary>
    public Action<int, SwapSearch.Swap, Board>? OnMove { get; init; }
    /// <summary>Called once the play is over, with the board still live (null if the scene was left).</summary>
    public Action<PlayResult, Board?>? OnEnd { get; init; }
    /// <summary>Record the play into this replay file (see docs/replays.md).</summary>
    public string? RecordTo { get; init; }
    /// <summary>The boosters chosen before the level, as the level start popup stores them.</summary>
    public bool CherryBooster { get; init; }
    public bool CassataBooster { get; init; }

    /// <summary>The replay file of a lab play in a folder: by level and seed, so a run's plays never clash.</summary>
    public static string RecordFile(string folder, int level, int seed) => Path.Combine(folder, $"lab-L{level:00}-s{seed}{ReplayFile.Extension}");
    /// <summary>Called before the level opens, to give the play a player (a record, choices made on the map).</summary>
    public Action<HeadlessHost>? Setup { get; init; }
    /// <summary>Called last, with the host still running: to go on as a player would after the end.</summary>
    public Action<HeadlessHost, PlayResult>? AfterEnd { get; init; }

    public PlayResult Run()
    {
        var result = new PlayResult { Level = Level, Seed = Seed, Think = Think };
        // The lab keeps no log: thousands of plays would spend their time writing lines nobody reads.
        using var host = new HeadlessHost(Seed, log: new Log { ToConsole = false, KeepLines = 0 }, diskless: true) { FrameSeconds = FrameSeconds, SkipQuietFrames = SkipQuietFrames };
        var rt = host.Runtime;
        rt.CollectMemoryForReal = false;
        host.Audio.KeepPlayed = 0; // nobody reads what a lab play would have played
        rt.Scenes.Register(SceneNames.Title, TitleScene.Build);
        rt.Scenes.Register(SceneNames.World, WorldScene.Build);
        // The board and the hint draw from the play's seed, as a recording of it says.
        rt.Scenes.Register(SceneNames.Main, r => MainScene.Build(r, World, seeds: new PlaySeeds(Seed, Seed)));
        rt.Scenes.Register(SceneNames.Boss, BossScene.Build);
        rt.Prefs.SetInt(PrefKeys.CurrentLevel, Level - 1);
        rt.Prefs.SetInt(PrefKeys.Level, Level);
        if (CherryBooster || CassataBooster) PlayBoosters.Give(rt, CherryBooster ? 1 : 0, CassataBooster ? 1 : 0);
        if (RecordTo != null) ReplayShelf.Create(rt, Path.GetDirectoryName(Path.GetFullPath(RecordTo))!, "lab", RecordTo);

        Board? board = null;
        try
        {
            Setup?.Invoke(host);
            host.LoadScene(SceneNames.Main);
            board = rt.FindObjectOfType<Board>() ?? throw new InvalidOperationException("the level scene has no board");
            Play(host, board, result);
        }
        catch (Exception e)
        {
            result.Violation ??= $"{e.GetType().Name}: {Inner(e)}";
        }
        result.GameSeconds = host.Elapsed;
        result.SkippedFrames = host.SkippedFrames;
        try { OnEnd?.Invoke(result, board.Exists() ? board : null); }
        catch (Exception e) { result.Violation ??= $"{e.GetType().Name}: {Inner(e)}"; }
        try { AfterEnd?.Invoke(host, result); }
        catch (Exception e) { result.Violation ??= $"{e.GetType().Name}: {Inner(e)}"; }
        return result;
    }

    private static string Inner(Exception e)
    {
        var msg = e.Message;
        for (var x = e.InnerException; x != null; x = x.InnerException) msg += " <- " + x.GetType().Name + ": " + x.Message;
        return msg;
    }

    private void Play(HeadlessHost host, Board board, PlayResult result)
    {
        var rt = host.Runtime;
        int loads = rt.Scenes.LoadCount;
        bool Left() => rt.Scenes.LoadCount != loads || !board.Exists();
        var limit = rt.FindObjectOfType<EndGameManager>();
        bool shuffling = false;
        int counterBeforeEnd = 0;

        // Watched every frame: shuffles begin when the deadlock flag goes up, and the counter is
        // read before a win, which clears it.
        bool AtRest()
        {
            if (Left()) return true;
            if (board.deadLockedRoutine && !shuffling) result.Shuffles++;
            shuffling = board.deadLockedRoutine;
            if (limit != null && board.currentState is not (GameState.win or GameState.lose))
                counterBeforeEnd = limit.currentCounterValue;
            return board.IsSettled;
        }

        host.Frames(1);
        FlowSceneParts.PressStart(rt); // a bot does not wait on the start panel
        if (!host.RunUntil(AtRest, StartSeconds))
        {
            result.Violation = $"the board never came to rest within {StartSeconds} s of game time before the first move";
            return;
        }
        double think = Think ?? DefaultThink(board.CurrentLevel);
        bool Over() => Left() || board.currentState is GameState.win or GameState.lose;
        var checker = CheckInvariants ? new InvariantChecker(board) : null;
        int shufflesBefore = result.Shuffles;
        while (!Left())
        {
            if (checker?.AtRest() is string broken)
            {
                // A shuffle deals pieces by rules of its own; say so, it is where to look first.
                result.Violation = result.Shuffles > shufflesBefore ? broken + "; the board was shuffled during this move" : broken;
                result.BoardRows = BoardText.Rows(board);
                result.TileRows = BoardText.TileRows(board);
                break;
            }
            if (board.currentState is GameState.win or GameState.lose) break;
            if (!Scripted && result.Moves >= (limit == null ? BotMovesWithoutLimit : MaxMoves)) break;
            if (think > 0)
            {
                // Watched as at rest: on a time level the counter (and so the end) moves while the bot thinks.
                host.RunUntil(() => { AtRest(); return Over(); }, think);
                if (Over()) break;
            }
            // While a tutorial runs only the lesson's focus pieces take touches: bots play the guided swap.
            var guided = Scripted ? null : LabBots.GuidedSwap(board);
            if ((guided ?? Bot.Choose(board)) is not SwapSearch.Swap swipe) break;
            shufflesBefore = result.Shuffles;
            result.Moves++;
            result.MoveList.Add(swipe);
            var from = new Vector2(swipe.Column, swipe.Row);
            // A swipe the board carries out as a swap must be taken (even one swapped back later).
            // The board is at rest here, shuffle notice gone, so nothing may refuse it.
            bool takes = SwapSearch.Takes(board, swipe);
            host.Swipe(from, from + swipe.Direction);
            if (takes && !Left() && board.currentState == GameState.move && board.IsSettled)
            {
                result.Violation = $"the swipe {swipe.Column},{swipe.Row},{swipe.Dir} is a swap the player may make but the board did not take it";
                break;
            }
            if (!host.RunUntil(AtRest, SettleSeconds))
            {
                result.Violation = $"move {result.Moves} did not come to rest within {SettleSeconds} s of game time (state {board.currentState})";
                break;
            }
            if (Left()) break;
            OnMove?.Invoke(result.Moves, swipe, board);
        }
        if (Left()) return;
        result.Result = board.currentState switch { GameState.win => PlayEnd.win, GameState.lose => PlayEnd.lose, _ => PlayEnd.stopped };
        // A win on a moves level ends with the sweet finish: the moves left go off as specials and
        // score before the panel. The lab measures what the player is shown and keeps, so it waits
        // for the panel too; muffins and thresholds read from these scores then count the finish.
        if (result.Result == PlayEnd.win && limit?.youWinPanel is { } panel
            && !host.RunUntil(() => Left() || panel.activeSelf, WinCelebration.MaxWaitSeconds + SettleSeconds))
            result.Violation ??= $"the win panel did not show within {WinCelebration.MaxWaitSeconds + SettleSeconds} s of game time after the win";
        if (Left()) return;
        var score = rt.FindObjectOfType<ScoreManager>();
        result.Score = score?.score ?? 0;
        // The rating the level stores: the muffins once they have all lit.
        result.Muffins = score?.Rating ?? 0;
        if (result.Result == PlayEnd.win) result.Left = counterBeforeEnd;
        if (limit != null) result.Used = limit.requirements.counterValue - (result.Result == PlayEnd.win ? counterBeforeEnd : limit.currentCounterValue);
        result.GoalsShort = (rt.FindObjectOfType<GoalManager>()?.levelGoals ?? Array.Empty<BlankGoal>()).Sum(g => Math.Max(0, g.numberNeeded - g.numberCollected));
    }
}
