using System.Globalization;
using System.Text.Json.Nodes;

namespace PastryMatch;

// The lab panel: Test runs the bots in the background with a progress bar and shows what they
// found; Tune proposes a limit and thresholds that the designer accepts or rejects.
public sealed partial class EditorView
{
    private Text? _labText, _labTitle;
    private Image? _progress;
    private Button? _accept, _reject;
    private object? _shownJob, _shownTune;

    private void BuildLab(GameObject panel)
    {
        var size = SizeOf(panel);
        SceneKit.Box(panel, SceneKit.Cream, 20, SceneKit.Chocolate, 4).raycastTarget = false;
        // Title and bar share the top row so the figures get the height of the panel.
        _labTitle = Lbl(panel, "Lab Title", "Lab", 12, 6, 130, 26, 22);
        var bar = At(panel, "Test Progress Bar", 146, 13, size.X - 158, 12);
        SceneKit.Box(bar, SceneKit.Chocolate.WithAlpha(0.15f), 6).raycastTarget = false;
        var fill = SceneKit.Fill(bar, "Test Progress");
        _progress = SceneKit.Box(fill, SceneKit.Strawberry, 6);
        _progress.raycastTarget = false;
        _progress.filled = true;
        _progress.fillMethod = FillMethod.Horizontal;
        _progress.fillAmount = 0;
        // While a proposal waits for Accept or Reject it is all the text shows, so the buttons cover nothing.
        float buttonsH = 36;
        _labText = Lbl(panel, "Lab Text", "", 12, 38, size.X - 24, size.Y - 38 - 8, 16, TextAnchor.UpperLeft);
        _accept = Btn(panel, "Tune Accept", "Accept", 12, size.Y - buttonsH - 8, 120, buttonsH, () => Do(AcceptTune), SceneKit.Mint, 20);
        _reject = Btn(panel, "Tune Reject", "Reject", 140, size.Y - buttonsH - 8, 120, buttonsH, () => Do(RejectTune), SceneKit.Caramel, 20);
    }

    private void TestPressed()
    {
        Model.EndStep();
        var (world, json, message) = session.CurrentLevelWorld();
        if (world == null) { Model.Status = message; Refresh(); return; }
        session.Job?.Cancel();
        // The lab plays the level alone, as level 1 of a world of one: other levels, good or bad, play no part.
        session.Job = session.Lab.Start("{\"levels\":[" + json + "]}", 1, Model.Selected + 1, json);
        Model.Status = $"Testing level {Model.Selected + 1} on every core…";
        Refresh();
    }

    private void TunePressed()
    {
        Model.EndStep();
        if (session.Tuner is not { } tuner) { Model.Status = "No tuner is available in this build."; Refresh(); return; }
        var (world, json, message) = session.CurrentLevelWorld();
        if (world == null) { Model.Status = message; Refresh(); return; }
        session.Tune?.Cancel();
        // Like a test, the level alone; the tuner takes its place on the curve from the world being edited.
        session.Tune = tuner.Start("{\"levels\":[" + json + "]}", 1, Model.Selected + 1, json);
        Model.Status = $"Tuning level {Model.Selected + 1}…";
        Refresh();
    }

    private void AcceptTune()
    {
        if (session.Tune is not { Result: { } p } t) return;
        // Levels added, deleted or moved since, or a board repainted: the proposal belongs to no level here now.
        if (Model.Levels.ElementAtOrDefault(t.Level - 1) is not { } d0 || WithoutTunedFigures(d0.ToJson().ToJsonString()) != WithoutTunedFigures(t.LevelJson))
        {
            session.Tune = null;
            Model.Status = $"Level {t.Level} is not the level that was tuned any more; nothing was changed. Tune again.";
            return;
        }
        if (t.Level - 1 != Model.Selected) Model.Select(t.Level - 1);
        Model.Edit(d =>
        {
            d.SetLimit(d.Limit, p.Counter.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < 3 && i < p.Thresholds.Length; i++) d.SetThreshold(i, p.Thresholds[i].ToString(CultureInfo.InvariantCulture));
            return true;
        });
        session.Tune = null;
        Model.Status = $"Took the tuner's limit and thresholds for level {t.Level} (Undo takes them back).";
    }

    /// <summary>A level's JSON without what Accept puts in (the limit and the thresholds): the designer may have retyped those since.</summary>
    private static string? WithoutTunedFigures(string levelJson)
    {
        if (JsonNode.Parse(levelJson) is not JsonObject o) return null;
        o.Remove("scoreGoals");
        (o["endGameRequirements"] as JsonObject)?.Remove("counterValue");
        return o.ToJsonString();
    }

    private void RejectTune()
    {
        if (session.Tune == null) return;
        session.Tune = null;
        Model.Status = "Kept the level's own limit and thresholds.";
    }

    /// <summary>Follows the work under way every frame; says once when it ends.</summary>
    private void UpdateJobs()
    {
        var job = session.Job;
        var tune = session.Tune;
        if (_progress != null)
            _progress.fillAmount = tune is { Finished: false } ? (float)tune.Fraction : (float)(job?.Fraction ?? 0);
        if (job is { Finished: true } && !ReferenceEquals(_shownJob, job))
        {
            _shownJob = job;
            Model.Status = job.Error != null ? $"The test of level {job.Level} failed: {job.Error}" : $"Tested level {job.Level}.";
            Runtime.Log.Info(Model.Status);
            Refresh();
        }
        else if (tune is { Finished: true } && !ReferenceEquals(_shownTune, tune))
        {
            _shownTune = tune;
            Model.Status = tune.Error != null ? $"Tuning level {tune.Level} failed: {tune.Error}" : $"The tuner proposes new figures for level {tune.Level}: Accept or Reject.";
            Runtime.Log.Info(Model.Status);
            Refresh();
        }
        else if (job is { Finished: false } || tune is { Finished: false }) RefreshLab();
    }

    private static string Whole(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture);

    public static string BotName(string bot) => bot switch
    {
        "greedy" => "casual",
        "lookahead" => "careful",
        "goals" => "goal-aware",
        _ => bot,
    };

    private void RefreshLab()
    {
        if (_labText == null) return;
        var job = session.Job;
        var tune = session.Tune;
        var lines = new List<string>();
        bool proposal = tune is { Finished: true, Result: not null };
        if (!proposal) TestLines(job, lines);
        if (tune is { Finished: false }) lines.Add($"Tuning level {tune.Level}… {Percent(tune.Fraction)}");
        else if (tune is { Result: { } p })
        {
            var d = Model.Levels.ElementAtOrDefault(tune.Level - 1);
            string unit = d?.Limit == GameType.Time ? "s" : "moves";
            lines.Add($"Tuner for level {tune.Level}: {p.Counter} {unit} (now {d?.Counter}), muffins {string.Join(" / ", p.Thresholds)} (now {string.Join(" / ", d?.Thresholds ?? Array.Empty<string>())}). {p.Note}");
        }
        else if (tune is { Error: { } e }) lines.Add($"Tuning failed: {e}");
        _labText.text = string.Join("\n", lines);
        _accept!.gameObject.SetActive(proposal);
        _reject!.gameObject.SetActive(proposal);
        _labTitle!.text = job is { Finished: false } ? "Lab · testing" : "Lab";
    }

    /// <summary>What the last test found, in lines short enough for the panel: a line of win rate and what is left, a line of muffins, per bot.</summary>
    private void TestLines(EditorJob<LabFigures>? job, List<string> lines)
    {
        if (job == null) lines.Add("Test plays the chosen level a few hundred times with the lab's bots, on every core, and shows how it plays.");
        else if (!job.Finished) lines.Add($"Testing level {job.Level}… {Percent(job.Fraction)}");
        else if (job.Error != null) lines.Add($"The test failed: {job.Error}");
        else if (job.Result is { } f)
        {
            bool stale = job.Level - 1 != Model.Selected || Model.Current?.ToJson().ToJsonString() != job.LevelJson;
            int plays = f.Bots.Count == 0 ? 0 : f.Bots.Max(b => b.Summary.Plays);
            lines.Add($"Level {f.Level}{(stale ? ", as it was when tested" : "")}: {plays} plays per bot");
            foreach (var b in f.Bots)
            {
                var m = b.Summary;
                string left = m.LeftMean is double l ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} {1} left", l, b.TimeLevel ? "s" : "moves") : "no wins";
                lines.Add($"{BotName(b.Bot)}: {Percent(m.WinRate)} won ({Whole(m.WinLow)}–{Percent(m.WinHigh)}), {left}");
                lines.Add("   muffins " + string.Join("  ", Enumerable.Range(0, 4).Select(k => $"{k}★ {Percent(m.Plays == 0 ? 0 : m.Muffins[k] / (double)m.Plays)}")));
            }
            lines.Add(session.CurveLine(f));
        }
    }
}
