using ScottPlot;
using Color = ScottPlot.Color;

namespace PastryMatch;

/// <summary>
/// The difficulty curve as a picture: each bot's win rate per level with its 95 % interval, over the
/// band the world is tuned to. Written as a PNG for the level docs.
/// </summary>
public static class DifficultyPlot
{
    public const int WidthPixels = 1600, HeightPixels = 700;

    /// <summary>One colour per bot, the goal-aware bot strongest; the rest in the order given.</summary>
    private static readonly Dictionary<string, Color> BotColours = new()
    {
        ["goals"] = Color.FromHex("#C2185B"),
        ["lookahead"] = Color.FromHex("#1565C0"),
        ["greedy"] = Color.FromHex("#EF6C00"),
        ["random"] = Color.FromHex("#6D4C41"),
        ["specials"] = Color.FromHex("#2E7D32"),
        ["any"] = Color.FromHex("#757575"),
    };

    /// <summary>The font the text is drawn in; Debian's fonts-dejavu-core has it.</summary>
    public const string FontFamily = "DejaVu Sans";

    /// <summary>Whether the machine has the font for the text: without any, the plot has lines and no words.</summary>
    public static bool HasFont
    {
        get
        {
            using var face = SkiaSharp.SKFontManager.Default.MatchFamily(FontFamily);
            return face != null;
        }
    }

    public static void Write(string file, World world, IReadOnlyList<(string Bot, LabSummary Summary)> runs)
    {
        var plot = new Plot();
        // A plain sans face reads best at this size; Skia falls back to what it finds without it.
        plot.Font.Set(FontFamily);
        int levels = world.levels.Length;
        for (int level = 1; level <= levels; level++)
        {
            if (DifficultyCurve.Band(world, level) is not { } target) continue;
            var r = plot.Add.Rectangle(level - 0.45, level + 0.45, target.Low * 100, target.High * 100);
            r.FillColor = Color.FromHex("#A5D6A7").WithAlpha(0.45);
            r.LineWidth = 0;
            var t = plot.Add.Line(level - 0.45, target.Target * 100, level + 0.45, target.Target * 100);
            t.Color = Color.FromHex("#66BB6A");
            t.LineWidth = 1.5f;
        }
        var bots = runs.Select(x => x.Bot).Distinct().ToList();
        for (int b = 0; b < bots.Count; b++)
        {
            var bot = bots[b];
            var points = runs.Where(x => x.Bot == bot).Select(x => x.Summary).OrderBy(s => s.Level).ToList();
            // Bots side by side within a level, so their intervals do not hide each other.
            double offset = bots.Count == 1 ? 0 : (b - (bots.Count - 1) / 2.0) * 0.6 / bots.Count;
            double[] xs = points.Select(s => s.Level + offset).ToArray();
            double[] ys = points.Select(s => s.WinRate * 100).ToArray();
            var colour = BotColours.GetValueOrDefault(bot, Color.FromHex("#000000"));
            var bars = plot.Add.ErrorBar(xs, ys, points.Select(s => (s.WinHigh - s.WinRate) * 100).ToArray());
            bars.YErrorNegative = points.Select(s => (s.WinRate - s.WinLow) * 100).ToArray();
            bars.Color = colour;
            bars.LineWidth = 1.5f;
            var line = plot.Add.Scatter(xs, ys);
            line.Color = colour;
            line.LineWidth = bot == "goals" ? 2.5f : 1.2f;
            line.MarkerSize = bot == "goals" ? 9 : 6;
            line.LegendText = bot == "goals" ? "goals (the bot the world is tuned with)" : bot;
        }
        var band = plot.Add.Rectangle(0, 0, 0, 0);
        band.FillColor = Color.FromHex("#A5D6A7");
        band.LineWidth = 0;
        band.LegendText = "target band (sawtooth curve)";
        plot.Title("Pastry Match: win rate per level, 95% intervals");
        plot.XLabel("level");
        plot.YLabel("win rate (%)");
        plot.Axes.SetLimits(0.4, levels + 0.6, 0, 102);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(10);
        plot.ShowLegend(Edge.Bottom);
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // Written beside the file and moved over it, so a reader never sees half a picture.
        var temp = Path.Combine(dir, "." + Path.GetFileName(file) + "." + Environment.ProcessId + ".tmp.png");
        try
        {
            plot.SavePng(temp, WidthPixels, HeightPixels);
            File.Move(temp, file, overwrite: true);
        }
        finally { if (File.Exists(temp)) File.Delete(temp); }
    }
}
