using System.Text;

namespace PastryMatch;

/// <summary>
/// The "replay" tool: checks headless that a recorded play still comes out the same (board, score,
/// goals, result), and records plays again under today's rules when a rule changed on purpose.
/// </summary>
public static class ReplayCommand
{
    private const string Usage = "usage: replay FILE [--world FILE] | replay rerecord FILE|FOLDER... [--world FILE]";

    /// <summary>Exit codes: the play came out the same, it differs, the file cannot be read, the play cannot be shown on this level.</summary>
    public const int Same = 0, Differs = 1, Unreadable = 2, Refused = 3;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var paths = new List<string>();
        string? worldFile = null;
        bool rerecord = args.Length > 0 && args[0] == "rerecord";
        for (int i = rerecord ? 1 : 0; i < args.Length; i++)
        {
            if (args[i] == "--world")
            {
                if (++i >= args.Length) { stderr.WriteLine("replay: --world needs a file"); stderr.WriteLine(Usage); return Unreadable; }
                worldFile = args[i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { stderr.WriteLine($"replay: unknown argument '{args[i]}'"); stderr.WriteLine(Usage); return Unreadable; }
            else paths.Add(args[i]);
        }
        if (paths.Count == 0 || (!rerecord && paths.Count != 1)) { stderr.WriteLine(Usage); return Unreadable; }

        string worldPath = worldFile ?? LevelLoader.DefaultWorldPath;
        string worldJson;
        try { worldJson = File.ReadAllText(worldPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Path.GetFileName(worldPath)}: cannot be read: {e.Message}");
            return Unreadable;
        }
        var levels = new WorldSource(worldJson, Path.GetFileName(worldPath));
        if (levels.Problem != null) { stderr.WriteLine(levels.Problem); return Unreadable; }
        return rerecord ? Rerecord(paths, levels, stdout, stderr) : Check(paths[0], levels, stdout, stderr);
    }

    private static int Check(string path, WorldSource levels, TextWriter stdout, TextWriter stderr)
    {
        Replay replay;
        try { replay = ReplayFile.Read(path); }
        catch (ReplayFormatException e) { stderr.WriteLine("replay: " + e.Message); return Unreadable; }
        var result = ReplayCheck.Play(replay, levels.Fresh());
        string name = Path.GetFileName(path);
        if (result.Refusal != null) { stderr.WriteLine($"replay: {name}: {result.Refusal}"); return Refused; }
        var run = result.Run!;
        if (run.Difference != null)
        {
            stderr.WriteLine($"replay: {name}: differs at {run.Difference}");
            if (run.DifferenceBoard != null) foreach (var row in run.DifferenceBoard) stderr.WriteLine("    " + row);
            return Differs;
        }
        var end = replay.End;
        if (end == null)
        {
            stderr.WriteLine($"replay: {name}: the recording stops before the play ended ({run.SwipesDone} moves played); there is no end to compare. Where it stops:");
            foreach (var row in result.Final!.Board) stderr.WriteLine("    " + row);
            return Differs;
        }
        stdout.WriteLine($"{name}: the same: level {replay.Header.Level}, {end.Result}, score {end.Score}, {end.Muffins} muffins, {end.Moves} moves, goals {ReplayRun.GoalsText(end.Goals)} ({ReplayRun.Moment(end.Step, end.Idle)})");
        return Same;
    }

    private static int Rerecord(List<string> paths, WorldSource levels, TextWriter stdout, TextWriter stderr)
    {
        var files = new List<string>();
        foreach (var p in paths)
        {
            if (Directory.Exists(p)) files.AddRange(Directory.GetFiles(p, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal));
            else files.Add(p);
        }
        int failed = 0, changed = 0;
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            try
            {
                var outcome = ReplayCheck.Rerecord(file, levels);
                if (outcome.Changed) { changed++; stdout.WriteLine($"changed: {name}: {outcome.Summary}"); }
                else stdout.WriteLine($"unchanged: {name}");
            }
            catch (ReplayFormatException e) { failed++; stderr.WriteLine($"failed: {e.Message}"); }
            catch (InvalidOperationException e) { failed++; stderr.WriteLine($"failed: {name}: {e.Message}"); }
        }
        stdout.WriteLine($"{files.Count} plays, {changed} changed, {failed} failed");
        return failed > 0 ? Differs : Same;
    }
}

/// <summary>The world's text, parsed afresh for every play: goal counts live on the level records.</summary>
public sealed class WorldSource
{
    private readonly string _json, _label;
    public string? Problem { get; }

    public WorldSource(string json, string label)
    {
        _json = json;
        _label = label;
        var load = LevelLoader.LoadText(json, label, GameLevelTemplates.Instance);
        if (!load.Ok) Problem = load.Message;
    }

    public World Fresh() => LevelLoader.LoadText(_json, _label, GameLevelTemplates.Instance).World!;

    public static WorldSource Default() => new(File.ReadAllText(LevelLoader.DefaultWorldPath), Path.GetFileName(LevelLoader.DefaultWorldPath));
}

/// <summary>Plays recordings headless, to check them or to record them again.</summary>
public static class ReplayCheck
{
    public sealed record Result(string? Refusal, ReplayRun? Run, ReplayEnd? Final = null);

    public sealed record RerecordOutcome(bool Changed, string Summary, string Text);

    /// <summary>Plays a recording on a headless engine to its end, or to the first difference.</summary>
    public static Result Play(Replay replay, World world)
    {
        if (ReplayRun.Refusal(replay, world) is string no) return new Result(no, null);
        using var host = Host();
        var run = new ReplayRun(replay, world, host.Runtime);
        run.Begin();
        RunOut(run, FrameBudget(replay));
        return new Result(null, run, run.Snapshot());
    }

    private static HeadlessHost Host()
        // Like the window: a failing component is logged and the frame goes on, so a replay meets the same failure.
        => new(rethrow: false, log: new Log { ToConsole = false, KeepLines = 0 });

    /// <summary>More frames than the recording can need: it can never run for ever.</summary>
    private static long FrameBudget(Replay r)
    {
        long last = Math.Max(r.End?.Step ?? 0, r.Events.Count > 0 ? r.Events[^1].Step : 0);
        double perStep = Math.Max(1, 0.02 / r.Header.FrameSeconds / Math.Min(r.Header.Speed, r.Events.Where(e => e.Kind == ReplayEventKind.speed).Select(e => e.Value).DefaultIfEmpty(r.Header.Speed).Min()));
        long idle = r.Events.Sum(e => (long)e.Idle) + (r.End?.Idle ?? 0);
        return (long)((last + 50) * perStep * 2) + idle + 10_000;
    }

    private static void RunOut(ReplayRun run, long budget)
    {
        for (long f = 0; !run.Ended && f < budget; f++) run.Frame();
        if (!run.Ended) throw new InvalidOperationException("the replay ran past every frame its recording could need");
    }

    /// <summary>
    /// Plays a recording again under today's rules and writes what comes out over it, unless only
    /// the game's version would change. A swipe the board is not ready for yet waits until it is.
    /// </summary>
    public static RerecordOutcome Rerecord(string file, WorldSource levels)
    {
        var old = ReplayFile.Read(file);
        var world = levels.Fresh();
        if (world.At(old.Header.Level - 1) == null) throw new InvalidOperationException($"level {old.Header.Level} does not exist in this world");
        if (old.Events.Any(e => e.Kind == ReplayEventKind.unsteady)) throw new InvalidOperationException("its frames were not all of one length; it cannot be played again");
        string tmp = file + ".new";
        try
        {
            using (var host = Host())
            {
                var rt = host.Runtime;
                ReplayShelf.Create(rt, Path.GetDirectoryName(Path.GetFullPath(file))!, old.Header.Source, tmp);
                var run = new ReplayRun(old, world, rt) { Lenient = true, StopAtDifference = false };
                run.Begin();
                var recorder = ReplayRecorder.Of(rt) ?? throw new InvalidOperationException("the level scene did not record");
                long budget = FrameBudget(old) * 4;
                for (long f = 0; !run.Ended && (recorder.Header == null || recorder.Recording) && f < budget; f++) run.Frame();
                // The play goes on to rest (or to the old end's result) before it is written down.
                if (recorder.Recording) recorder.Finish(old.End?.Result is "paused" ? "paused" : null);
            }
            var fresh = ReplayFile.Read(tmp);
            fresh.Header.Recorded = old.Header.Recorded;
            string text = Text(fresh);
            string before = File.ReadAllText(file);
            var oldAsIs = ReplayFile.Parse(Encoding.UTF8.GetBytes(before), Path.GetFileName(file));
            oldAsIs.Header.Game = fresh.Header.Game;
            bool changed = Text(oldAsIs) != text;
            // What comes out must itself replay, or the game is not deterministic and the corpus would lie.
            var check = Play(fresh, levels.Fresh());
            if (check.Refusal != null || check.Run!.Difference != null)
                throw new InvalidOperationException("the play recorded again does not replay: " + (check.Refusal ?? check.Run!.Difference));
            if (changed) File.WriteAllText(file, text, new UTF8Encoding(false));
            return new RerecordOutcome(changed, $"{EndText(old.End)} -> {EndText(fresh.End)}", text);
        }
        finally
        {
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }

    private static string EndText(ReplayEnd? e) => e == null ? "no end" : $"{e.Result} {e.Score} in {e.Moves} moves";

    /// <summary>A recording written out again, line by line.</summary>
    public static string Text(Replay r)
    {
        var sb = new StringBuilder();
        sb.Append(ReplayFile.HeaderLine(r.Header)).Append('\n');
        foreach (var e in r.Events) sb.Append(ReplayFile.EventLine(e)).Append('\n');
        if (r.End != null) sb.Append(ReplayFile.EndLine(r.End)).Append('\n');
        return sb.ToString();
    }
}
