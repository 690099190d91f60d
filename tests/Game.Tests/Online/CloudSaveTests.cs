/*
 * Plays the cloud upload and restore of a player record through headless games that talk to the
 * fixture's server. LoggedIn gets a game into the world scene and returns its GameData; a test
 * then changes saveData, starts Save_Firebase or Load_Firebase and runs frames until CloudBusy
 * clears or an expected log line appears. Two OnlineGame instances on one account stand for two
 * machines. The tests share one server, so the ones that register an account take a fresh address
 * to keep their files apart.
 */
using System.Net.Http.Headers;

namespace PastryMatch.Tests.Online;

public sealed class CloudSaveTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Password = "whisk-and-bake";
    /// <summary>
    /// Compared with whole log lines, so every letter counts; the signed-out test pins the length
    /// at 39 to expose an accidental edit. The game logs this line both when nobody is signed in
    /// and when the account has no cloud copy.
    /// </summary>
    private const string NotFound = "NOTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT";

    /// <summary>
    /// The account must already exist on the server with Password. LogIn returns once the login
    /// text shows an answer, and the two frames after it let the scene change happen; checking for
    /// the world scene first makes a refused login fail here rather than later.
    /// </summary>
    private static GameData LoggedIn(OnlineGame game, string email)
    {
        game.OpenTitle();
        game.LogIn(email, Password);
        game.Host.Frames(2);
        Assert.Equal(SceneNames.World, game.Rt.Scenes.activeScene.name);
        return game.Find<GameData>();
    }

    private static void WaitForCloud(OnlineGame game, GameData data, string lastLine)
    {
        // Matches by prefix because the line ends in a file path. The whole log since the game's
        // start is searched, so a second load in the same game would be satisfied by the first
        // one's line.
        game.Until(() => !data.CloudBusy && game.Log.Lines.Any(l => l.Message.StartsWith(lastLine, StringComparison.Ordinal)), lastLine);
    }

    [Fact]
    public async Task Progress_saved_to_the_cloud_on_one_machine_is_restored_on_another_and_sticks()
    {
        var email = ServerFixture.NewEmail();
        await server.AccountAsync(email, Password, "Crumb");

        using (var first = new OnlineGame(server.BaseAddress))
        {
            var data = LoggedIn(first, email);
            data.saveData.highScores[0] = 1200;
            data.saveData.highScores[1] = 345;
            data.saveData.stars[0] = 3;
            data.saveData.isActive[1] = true;
            data.saveData.isActive[2] = true;
            data.saveData.quantityCherryBombBooster = 7;
            // Not saved by the player: the upload saves first, so this reaches the cloud too.
            data.Save_Firebase();
            // Until tests its condition before it runs a frame, so this wait relies on CloudBusy
            // being set by the time Save_Firebase returns.
            first.Until(() => !data.CloudBusy, "the upload");
            Assert.True(data.LastCloudUploadSucceeded);
            Assert.DoesNotContain("fail to upload", first.Log.Lines.Select(l => l.Message));
            Assert.Contains("FB_Filename   :  " + email, first.Log.Lines.Select(l => l.Message));
        }

        using var second = new OnlineGame(server.BaseAddress);
        var other = LoggedIn(second, email);
        // Logging in alone restores nothing; with 0 here, the 1200 seen later can only come from
        // the load.
        Assert.Equal(0, other.saveData.highScores[0]);
        other.Load_Firebase();
        WaitForCloud(second, other, "Download saved to: ");

        // Read again after the load, so the checks see the live record even if the restore put a
        // new object in place of the old one.
        var live = other.saveData;
        Assert.Equal(1200, live.highScores[0]);
        Assert.Equal(345, live.highScores[1]);
        Assert.Equal(3, live.stars[0]);
        Assert.True(live.isActive[2]);
        Assert.Equal(7, live.quantityCherryBombBooster);
        // The leaderboard sum is recomputed from the restored scores: 1200 + 345 = 1545.
        Assert.Equal(1545, second.Prefs.GetInt(PrefKeys.LeaderboardScore));
        // The download is kept under the account's address, apart from the player file that is
        // checked further down.
        Assert.True(File.Exists(second.Rt.DataDir.File(email + ".dat")));
        Assert.Contains("Download saved to: " + second.Rt.DataDir.File(email + ".dat"), second.Log.Lines.Select(l => l.Message));
        // The signed link's key never reaches the log.
        Assert.DoesNotContain(second.Log.Lines, l => l.Message.Contains("signature=", StringComparison.Ordinal));

        // The restore is the player file now: the next start of the game reads it.
        var reread = PlayerFileReader.ReadFile(second.Rt.DataDir.File(PlayerFile.FileName));
        Assert.True(reread.Ok);
        Assert.Equal(1200, reread.Record!.highScores[0]);
        Assert.Equal(7, reread.Record.quantityCherryBombBooster);
    }

    [Fact]
    public async Task The_restore_button_shows_both_sides_and_changes_nothing_until_the_player_says_restore()
    {
        var email = ServerFixture.NewEmail();
        await server.AccountAsync(email, Password, "Crumb");
        using (var first = new OnlineGame(server.BaseAddress))
        {
            var data = LoggedIn(first, email);
            data.saveData.isActive[1] = data.saveData.isActive[2] = true;
            data.saveData.stars[0] = 3;
            data.saveData.stars[1] = 1;
            data.Save_Firebase();
            first.Until(() => !data.CloudBusy, "the upload");
        }

        using var second = new OnlineGame(server.BaseAddress);
        var mine = LoggedIn(second, email);
        mine.saveData.isActive[1] = true;
        mine.saveData.stars[0] = 2;
        // The GameData found in the world stays in use after this: the question counts the
        // device's side from it, and the restore later changes it.
        second.OpenTitle();
        var question = second.Object("Restore Question").GetComponent<RestoreQuestion>()!;
        // Opens the account panel, waits until the restore button can be pressed, and returns with
        // the question pending and unanswered. The caller must answer it before calling this
        // again.
        void PressRestore()
        {
            second.Button("Account Button").Click();
            second.Host.Frames(1);
            var button = second.Button("Cloud Load Button");
            second.Until(() => button.interactable, "the restore button");
            button.Click();
            second.Until(() => question.Pending != null, "the restore question");
        }

        PressRestore();
        Assert.True(question.gameObject.activeSelf);
        // The cloud side has levels 1 and 2 active, so 2 levels won, and 3 + 1 = 4 stars shown as
        // muffins. The device side has only level 1 active and 2 stars, which also covers the
        // singular "level".
        Assert.Equal("2 levels won\n4 muffins", question.cloudText!.text);
        Assert.Equal("1 level won\n2 muffins", question.deviceText!.text);
        // Asked, not done: this device's progress stands until the answer.
        Assert.Equal(2, mine.saveData.stars[0]);
        second.Button("Keep Button").Click();
        second.Host.Frames(2);
        Assert.False(question.gameObject.activeSelf);
        Assert.Equal(2, mine.saveData.stars[0]);
        // Only the cloud copy has this level active, so false shows that nothing from it slipped
        // in.
        Assert.False(mine.saveData.isActive[2]);

        PressRestore();
        second.Button("Restore Button").Click();
        second.Host.Frames(2);
        Assert.Equal(3, mine.saveData.stars[0]);
        Assert.True(mine.saveData.isActive[2]);
        Assert.Equal(3, PlayerFileReader.ReadFile(second.Rt.DataDir.File(PlayerFile.FileName)).Record!.stars[0]);
    }

    [Fact]
    public async Task A_damaged_cloud_copy_leaves_the_live_record_and_the_player_file_as_they_were()
    {
        var email = ServerFixture.NewEmail();
        var token = await server.AccountAsync(email, Password);
        var junk = new ByteArrayContent("this is not a player record"u8.ToArray());
        junk.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // Stored with the player's own token under the name the game downloads, so the download
        // itself succeeds and only the reading of its content can fail.
        await server.PutAsync(token, "v1/files/" + email + ".dat", junk);

        using var game = new OnlineGame(server.BaseAddress);
        var data = LoggedIn(game, email);
        data.saveData.highScores[0] = 999;
        data.Save();
        // Taken after the save and before the load, so any write by the failed restore would show
        // as a difference.
        var fileBefore = File.ReadAllBytes(game.Rt.DataDir.File(PlayerFile.FileName));
        var recordBefore = data.saveData;

        data.Load_Firebase();
        WaitForCloud(game, data, "Download saved to: ");

        // Compares references: a failed restore must not even swap in an equal record.
        Assert.Same(recordBefore, data.saveData);
        Assert.Equal(999, data.saveData.highScores[0]);
        Assert.Equal(fileBefore, File.ReadAllBytes(game.Rt.DataDir.File(PlayerFile.FileName)));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("The cloud copy could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_signed_in_account_the_upload_fails_after_its_second_and_the_download_is_not_asked_for()
    {
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        // An address from an earlier run, but no login in this one.
        game.Prefs.SetString(PrefKeys.MailId, "earlier@oven.example");
        var data = game.Find<GameData>();

        data.Save_Firebase();
        // 0.98 s stops just short of the one-second delay and the next 0.04 s crosses it at 1.02
        // s, which pins the delay from both sides.
        game.Host.Advance(0.98);
        Assert.DoesNotContain("FB_Filename   :  earlier@oven.example", game.Log.Lines.Select(l => l.Message));
        game.Host.Advance(0.04);
        Assert.Contains("FB_Filename   :  earlier@oven.example", game.Log.Lines.Select(l => l.Message));
        Assert.Contains(new LogLine(LogLevel.Error, "fail to upload"), game.Log.Lines);

        data.Load_Firebase();
        // No frame runs between the call and this check, so the refusal has to be logged before
        // Load_Firebase returns.
        Assert.Contains(NotFound, game.Log.Lines.Select(l => l.Message));
        Assert.Equal(39, NotFound.Length);
    }

    [Fact]
    public async Task Restoring_an_account_that_never_saved_logs_the_missing_address_and_changes_nothing()
    {
        var email = ServerFixture.NewEmail();
        await server.AccountAsync(email, Password);
        using var game = new OnlineGame(server.BaseAddress);
        var data = LoggedIn(game, email);
        var before = data.saveData;
        data.Load_Firebase();
        game.Until(() => game.Log.Lines.Any(l => l.Message == NotFound), "the missing copy");
        // A few more frames give a late change to the record or a late file the chance to appear
        // before the checks.
        game.Host.Frames(5);
        Assert.Same(before, data.saveData);
        Assert.False(File.Exists(game.Rt.DataDir.File(email + ".dat")));
    }
}
