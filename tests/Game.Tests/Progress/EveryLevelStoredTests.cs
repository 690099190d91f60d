using System.Collections.Concurrent;

namespace PastryMatch.Tests.Progress;

/// <summary>
/// Every level of the shipped world played by the careful bot through the real scene: after each win
/// the player taps Continue, and the player file must hold the score and muffins the win panel showed;
/// after a loss it holds the score and no rating. Two plays per level keep the suite quick; for a
/// longer run set PASTRY_SAVE_CHECK_PLAYS (plays per level) and filter on this class.
/// </summary>
public class EveryLevelStoredTests
{
    private static readonly int[] Seeds = PlaysPerLevel() is int n && n > 0 ? Enumerable.Range(1, n).Select(i => i * 5 - 2).ToArray() : new[] { 3, 8 };

    private static int? PlaysPerLevel() =>
        int.TryParse(Environment.GetEnvironmentVariable("PASTRY_SAVE_CHECK_PLAYS"), out int n) ? n : null;

    private sealed record Play(int Level, int Seed, PlayEnd End, int ShownScore, int ShownMuffins, SaveData? Saved, string? Violation);

    [Fact]
    public void the_file_holds_what_the_win_panel_showed_for_every_win_of_every_level()
    {
        var world = LevelLoader.LoadFile(LevelLoader.DefaultWorldPath, GameLevelTemplates.Instance).World!;
        var plays = new ConcurrentBag<Play>();
        var games = Enumerable.Range(1, world.levels.Length).SelectMany(level => Seeds.Select(seed => (level, seed))).ToArray();
        OwnThreads.For(games.Length, 4, n =>
        {
            var game = games[n];
            int shownScore = 0, shownMuffins = 0;
            SaveData? saved = null;
            var result = new LabPlay
            {
                World = world, Level = game.level, Seed = game.seed, Bot = new LookaheadBot(), CheckInvariants = false,
                Setup = host =>
                {
                    GameData.Create(host.Runtime, world.levels.Length);
                    host.Runtime.FlushPending();
                },
                AfterEnd = (host, r) =>
                {
                    if (r.Result == PlayEnd.stopped) return;
                    var parts = host.Runtime.FindObjectOfType<LevelFlow>()!.parts!;
                    var shown = parts.WinPanel.GetComponentInChildren<EarnedMuffins>()!;
                    // The finish has fired the moves left, the panel has come in, counted up and lit every muffin.
                    if (r.Result == PlayEnd.win) host.RunUntil(() => parts.WinPanel.activeSelf && shown.Done, 40);
                    else host.Advance(3);
                    shownScore = int.Parse(shown.scoreText!.text.Replace("Score ", ""));
                    shownMuffins = shown.muffins.Count(m => m.sprite == global::PastryMatch.Art.Muffin(true));
                    host.Click(r.Result == PlayEnd.win ? parts.WinButton : parts.LoseMapButton);
                    saved = PlayerFileReader.ReadFile(Path.Combine(host.Runtime.DataDir.Path, PlayerFile.FileName)).Record;
                },
            }.Run();
            plays.Add(new Play(game.level, game.seed, result.Result, shownScore, shownMuffins, saved, result.Violation));
        });

        var wrong = new List<string>();
        foreach (var p in plays.OrderBy(p => p.Level).ThenBy(p => p.Seed))
        {
            string name = $"level {p.Level} seed {p.Seed}";
            if (p.Violation != null) { wrong.Add($"{name}: {p.Violation}"); continue; }
            if (p.End == PlayEnd.stopped) continue;
            if (p.Saved == null) { wrong.Add($"{name}: no readable player file after the end"); continue; }
            int i = p.Level - 1;
            if (p.End == PlayEnd.win && (p.Saved.highScores[i] != p.ShownScore || p.Saved.stars[i] != p.ShownMuffins))
                wrong.Add($"{name}: the win panel showed {p.ShownScore} and {p.ShownMuffins} muffins, the file holds {p.Saved.highScores[i]} and {p.Saved.stars[i]}");
            if (p.End == PlayEnd.win && i + 1 < p.Saved.isActive.Length && !p.Saved.isActive[i + 1])
                wrong.Add($"{name}: won, but the next level is not unlocked in the file");
            if (p.End == PlayEnd.lose && p.Saved.stars[i] != 0)
                wrong.Add($"{name}: lost, but the file holds a rating of {p.Saved.stars[i]}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The check means something only if the bot wins a fair share of the levels.
        Assert.True(plays.Count(p => p.End == PlayEnd.win) >= world.levels.Length / 2, "the careful bot won too few plays for the check to mean anything");
    }
}
