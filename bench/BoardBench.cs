using BenchmarkDotNet.Attributes;
using PastryMatch.Engine;

namespace PastryMatch.Bench;

/// <summary>
/// The puzzle board on a 9 × 9 grid, headless: one detection scan, and one whole cascade (a line
/// of three cleared, the columns falling, the refill, the re-check) until the board is at rest.
/// </summary>
[MemoryDiagnoser]
public class BoardBench
{
    private HeadlessHost _host = null!;
    private Board _board = null!;
    private FindMatches _finder = null!;

    private static World NineByNine()
    {
        var level = new Level
        {
            width = 9,
            height = 9,
            circles = Art.PieceTags.Select(t => BoardTemplates.Piece(t)!).ToArray(),
            scoreGoals = new[] { 100, 200, 300 },
        };
        return new World { levels = new Level?[] { level } };
    }

    private void Open()
    {
        _host = new HeadlessHost(5) { FrameSeconds = 0.02 };
        _host.Runtime.CollectMemoryForReal = false;
        var world = NineByNine();
        _host.Runtime.Scenes.Register(SceneNames.Main, r => _board = MainScene.Build(r, world));
        _host.LoadScene(SceneNames.Main);
        _host.RunUntil(() => _board.IsSettled, 30);
        _finder = _host.Runtime.FindObjectOfType<FindMatches>()!;
    }

    [GlobalSetup(Target = nameof(DetectionScan))]
    public void SetupScan() => Open();

    [GlobalCleanup(Target = nameof(DetectionScan))]
    public void Cleanup() => _host.Dispose();

    /// <summary>One scan of the settled 9 × 9 grid (no line on it, so nothing is marked).</summary>
    [Benchmark]
    public int DetectionScan()
    {
        _finder.Scan(_board);
        return _finder.currentMatches.Count;
    }

    [IterationSetup(Target = nameof(FullCascade))]
    public void SetupCascade() => Open();

    [IterationCleanup(Target = nameof(FullCascade))]
    public void CleanupCascade() => _host.Dispose();

    /// <summary>The best swap on the board, played to rest: clear, fall, refill, re-check.</summary>
    [Benchmark]
    public bool FullCascade()
    {
        var s = SwapSearch.Greediest(_board)!.Value;
        var from = new System.Numerics.Vector2(s.Column, s.Row);
        _host.Swipe(from, from + s.Direction);
        return _host.RunUntil(() => _board.IsSettled, 60);
    }
}
