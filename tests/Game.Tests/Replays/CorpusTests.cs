/*
 * Replays each recorded play found in tests/replays and requires the same outcome, then checks
 * that the collection as a whole still covers the listed level types, boosters, events and
 * results. Plays turns the folder into one test case per file, so a new recording is picked up
 * without a code change. ReplayCheck does the playing against the world from
 * RecordedPlay.LoadWorld.
 */
namespace PastryMatch.Tests.Replays;

/// <summary>
/// The recorded plays in tests/replays, one per mechanic: each must still come out exactly as it
/// was recorded. A rule changed on purpose is followed by `replay rerecord tests/replays`, and the
/// diff shows which plays it changed (docs/replays.md).
/// </summary>
public class CorpusTests
{
    public static string Folder
    {
        get
        {
            // Climbs from the test binaries towards the drive root until a folder holds
            // tests/replays, so the working directory does not matter. Parent is null at the root,
            // which ends the search in the exception below.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                string f = Path.Combine(d.FullName, "tests", "replays");
                if (Directory.Exists(f)) return f;
            }
            throw new DirectoryNotFoundException("tests/replays not found above " + AppContext.BaseDirectory);
        }
    }

    public static TheoryData<string> Plays()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the cases in the same sequence under any culture, and the bare file
        // name keeps machine paths out of the test names.
        foreach (var f in Directory.GetFiles(Folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void each_recorded_play_still_comes_out_the_same(string name)
    {
        var replay = ReplayFile.Read(Path.Combine(Folder, name));
        Assert.NotNull(replay.End);
        var result = ReplayCheck.Play(replay, RecordedPlay.LoadWorld());
        // Refusal has to be ruled out first, because Run is dereferenced on the following lines.
        Assert.True(result.Refusal == null, result.Refusal);
        Assert.True(result.Run!.Difference == null, $"{name} differs at {result.Run.Difference}; if a rule changed on purpose, run: dotnet run --project src/Game -- replay rerecord tests/replays");
        // A play that matches but stops before the level's end would pass the line above, so the
        // end is required separately.
        Assert.True(result.Run.Ended);
    }

    [Fact]
    public void the_corpus_holds_a_play_of_every_kind_the_game_has()
    {
        var plays = Directory.GetFiles(Folder, "*" + ReplayFile.Extension).Select(ReplayFile.Read).ToList();
        var world = RecordedPlay.LoadWorld();
        // Headers count levels from 1 and the world from 0, so level 1 is At(0).
        Level Of(Replay r) => world.At(r.Header.Level - 1)!;
        Assert.Contains(plays, r => Of(r).isTutorial);
        Assert.Contains(plays, r => Of(r).endGameRequirements.gameType == GameType.Time);
        Assert.Contains(plays, r => Of(r).boardLayout.Any(t => t.tileKind == TileKind.Collectable));
        // Each kind may come from a different play; no single level needs them all.
        foreach (var kind in new[] { TileKind.Breakable, TileKind.Lock, TileKind.Concrete, TileKind.Blank })
            Assert.Contains(plays, r => Of(r).boardLayout.Any(t => t.tileKind == kind));
        Assert.Contains(plays, r => r.Header.Cherry > 0 && r.Header.Cassata > 0);
        Assert.Contains(plays, r => r.Header.Source == "window" && r.Events.Any(e => e.Kind == ReplayEventKind.pause));
        Assert.Contains(plays, r => r.Events.Any(e => e.Kind == ReplayEventKind.cheat));
        Assert.Contains(plays, r => r.End!.Result == "win");
        Assert.Contains(plays, r => r.End!.Result == "lose");
    }
}
