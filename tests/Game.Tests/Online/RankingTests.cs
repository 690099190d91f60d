/*
 * Covers the two rankings a player can reach from the title: the score table of DemoUIController
 * and LeaderboardController, and the LeaderboardScreen shown once the games service is signed in.
 * OpenTable logs a player in, stores a sum and presses the ranking button, which posts that sum;
 * Shown then reads the visible rows back as text. Other tests check the panel offline or signed
 * out, and how the games sign-in and the e-mail login displace each other. The tests share one
 * server and its score table, so they pick out their own rows by name or score.
 */
using System.Text.Json.Nodes;

namespace PastryMatch.Tests.Online;

public sealed class RankingTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Password = "piping-bag-9";

    /// <summary>
    /// Builds a record as the server stores it, with the dots kept in user_id. Leaving out the
    /// timestamp makes a record that the server accepts but the game rejects as invalid.
    /// </summary>
    private static JsonObject Record(string email, string name, long score, bool withTimestamp = true)
    {
        var r = new JsonObject { ["user_id"] = email, ["username"] = name, ["score"] = score };
        if (withTimestamp) r["timestamp"] = UserScore.TimestampOf(new DateTime(2026, 5, 20, 10, 0, 0, DateTimeKind.Utc));
        return r;
    }

    /// <summary>The title with the player logged in (back from the map) and the score table opened by the ranking button.</summary>
    private static DemoUIController OpenTable(OnlineGame game, string email, int sum)
    {
        game.OpenTitle();
        game.LogIn(email, Password);
        game.Host.Frames(2);
        // Back on the title (whose copy of the record saves once and recomputes the sum), with a sum to post.
        game.OpenTitle();
        // The press posts whatever sum is stored at that moment, so this has to come after the
        // title has recomputed it and before the click.
        game.Prefs.SetInt(PrefKeys.LeaderboardScore, sum);
        game.Button("Ranking Button").Click();
        var table = game.Find<DemoUIController>();
        // Callers start from exactly one finished post; the row itself may reach the table later,
        // so they wait for that separately.
        game.Until(() => table.scoresAdded == 1, "the first post");
        return table;
    }

    /// <summary>
    /// The list holds a fixed set of prebuilt rows and the unused ones are inactive, hence the
    /// filter. The columns are told apart only by the order of the row's Text children: rank, name,
    /// date, score.
    /// </summary>
    private static List<(string Rank, string Name, string Date, string Score)> Shown(DemoUIController table) =>
        table.scoreUIList.Where(r => r.activeSelf).Select(r =>
        {
            var t = r.GetComponentsInChildren<Text>();
            return (t[0].text, t[1].text, t[2].text, t[3].text);
        }).ToList();

    [Fact]
    public async Task The_score_table_lists_valid_records_best_first_and_follows_other_players_live()
    {
        // A fresh table for this test: every record here is ours.
        var named = ServerFixture.NewEmail("named");
        var named2 = ServerFixture.NewEmail("late");
        var broken = ServerFixture.NewEmail("broken");
        var me = ServerFixture.NewEmail("me");
        var tNamed = await server.AccountAsync(named, Password, "Praline");
        var tLate = await server.AccountAsync(named2, Password, "Nougat");
        var tBroken = await server.AccountAsync(broken, Password, "NoTime");
        await server.AccountAsync(me, Password); // no display name
        // Three scores one apart: Praline ends in 1, our own in 2 and the record without a time in
        // 3. If the invalid record were listed, it would stand above ours and break both the order
        // and the "#1" checked below. All of them lie far above the 4321 and 5000 another test
        // posts to the same table.
        await server.PutScoreAsync(tNamed, named, Record(named, "Praline", 900_000_001));
        await server.PutScoreAsync(tBroken, broken, Record(broken, "NoTime", 900_000_003, withTimestamp: false));

        using var game = new OnlineGame(server.BaseAddress);
        var table = OpenTable(game, me, 900_000_002);
        game.Until(() => Shown(table).Any(r => r.Score == "900000002"), "our own row");

        // The prefix keeps 900000001 to 900000009 and drops rows left by other tests.
        var rows = Shown(table).Where(r => r.Score.StartsWith("9000000", StringComparison.Ordinal)).ToList();
        // Ours (no name: the address stands in) above Praline's; the record without a time never shows.
        Assert.Equal(DemoUIController.NameColumn(new UserScore(me, "", 0, 0)), rows[0].Name);
        // A check against the address itself, so the test does not rest only on NameColumn
        // agreeing with its own output.
        Assert.StartsWith(me[..10], rows[0].Name);
        Assert.Equal("Praline", rows[1].Name);
        // The record holds UTC and the table shows local dates, so the expected date is converted
        // too: at UTC+14, 10:00 on 20 May is already 21 May.
        Assert.Equal(DateTime.SpecifyKind(new DateTime(2026, 5, 20, 10, 0, 0), DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd"), rows[1].Date);
        Assert.DoesNotContain(Shown(table), r => r.Name == "NoTime");
        Assert.Contains("Invalid record format in UserScore.CreateScoreFromRecord.", game.Log.Lines.Select(l => l.Message));
        // No counter of posts: the player is told the score is there, and where.
        Assert.Equal("Your score is on the table", table.MessageText!.text);
        // The place also skips the invalid record, whose score is one higher.
        game.Until(() => table.ownScoreText!.text == "You are #1 with 900000002", "our place in the table");
        Assert.Equal("900000002", table.score!.text);
        Assert.Equal(me, table.userIdInputField!.text);

        // Stored under the key form of the address; the record keeps the dots.
        var stored = await server.GetAsync("v1/db/all_scores/" + me.Replace('.', '_'));
        Assert.Equal(me, stored!["user_id"]!.GetValue<string>());
        Assert.Equal(900_000_002, stored["score"]!.GetValue<long>());

        // Another player posts while the panel is open: the row appears in its place.
        await server.PutScoreAsync(tLate, named2, Record(named2, "Nougat", 900_000_009));
        game.Until(() => Shown(table).Any(r => r.Name == "Nougat"), "the live update");
        var live = Shown(table);
        // 900000009 beats our 900000002, so Nougat takes rank 1 and our row moves down to second.
        Assert.Equal("Nougat", live[0].Name);
        Assert.Equal("1", live[0].Rank);
        Assert.Equal(rows[0].Name, live[1].Name);
    }

    [Fact]
    public async Task The_score_table_builds_its_rows_once_and_posts_once_per_opening_and_per_press()
    {
        var me = ServerFixture.NewEmail("bounded");
        await server.AccountAsync(me, Password, "Bounded");
        using var game = new OnlineGame(server.BaseAddress);
        var table = OpenTable(game, me, 4321);
        var controller = game.Find<LeaderboardController>();
        game.Until(() => controller.initialized, "the database connection");
        Assert.True(table.addScoreButton!.interactable);

        // Waits until no request is open and game time brings no new one; a repeated post would
        // have happened by then, which gives the count of 1 its meaning.
        game.UntilQuiet("the table's requests");
        Assert.Equal(1, table.scoresAdded);
        Assert.Equal(table.MaxRetrievableScores, table.scoreUIList.Count);
        // Counts the objects in the scene as well as the list, so rows built twice but listed once
        // would still be noticed.
        Assert.Equal(table.MaxRetrievableScores, game.Rt.AllObjects.Count(o => !o.destroyed && o.name.StartsWith("Top Score Record ", StringComparison.Ordinal)));
        // Row names count from 0 and ranks from 1: index 3 is "Top Score Record 3" and shows rank
        // 4.
        Assert.Equal("Top Score Record 3", table.scoreUIList[3].name);
        Assert.Equal("4", table.scoreUIList[3].GetComponentsInChildren<Text>()[0].text);

        game.Prefs.SetInt(PrefKeys.LeaderboardScore, 5000);
        game.Button("Add Score Button").Click();
        game.Until(() => table.scoresAdded == 2, "the second post");
        Assert.Equal("Your score is on the table", table.MessageText!.text);
        game.Until(() => Shown(table).Any(r => r.Name == "Bounded" && r.Score == "5000"), "the new sum in the table");
        // One such line for each post: the opening and the press.
        Assert.Equal(2, game.Log.Count("user ID  " + me));
    }

    [Fact]
    public async Task With_the_server_unreachable_the_table_says_it_is_offline_and_fills_in_when_the_server_comes_back()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves nothing answering
        // there, while the number stays known for the server started later.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var dir = ServerFolder.New("offline");
        // Declared outside the try so that the cleanup can stop the server if it got as far as
        // starting.
        PastryMatch.Services.RunningServices? late = null;
        try
        {
            using var game = new OnlineGame(new Uri($"http://127.0.0.1:{port}/")).OpenTitle();
            game.Button("Ranking Button").Click();
            var table = game.Find<DemoUIController>();
            var controller = game.Find<LeaderboardController>();
            // Shortens the pause between connection attempts, so the reconnect comes soon after
            // the server is up.
            controller.RetrySeconds = 0.3f;
            game.Until(() => table.MessageText!.text == DemoUIController.OfflineMessage, "the offline notice");
            Assert.False(table.addScoreButton!.interactable);

            // The server comes up where the game looks for it: the table connects by itself.
            late = await PastryMatch.Services.ServicesHost.StartAsync(new PastryMatch.Services.ServicesOptions
            {
                Urls = $"http://127.0.0.1:{port}", SqlitePath = Path.Combine(dir, "services.db"), PasswordIterations = 1000,
            });
            game.Until(() => controller.initialized, "the table after the server came back");
            Assert.True(table.addScoreButton.interactable);
            Assert.NotEqual(DemoUIController.OfflineMessage, table.MessageText!.text);
        }
        finally
        {
            // The order matters: the server must stop using its database before the pools are
            // cleared, and both must let go of the files before the folder is deleted.
            if (late != null) await late.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_loading_text_goes_two_seconds_after_the_rows_exist()
    {
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        game.Button("Ranking Button").Click();
        // One frame opens the panel but does not finish the rows, which is the only time the
        // preparing message can be seen.
        game.Host.Frames(1);
        var table = game.Find<DemoUIController>();
        Assert.True(table.go_uiloading_txt!.activeSelf);
        Assert.Equal("Preparing Leaderboard UI...", table.MessageText!.text);
        game.Until(() => table.RowsBuilt, "the rows");
        // Nobody is logged in, so the panel says how to get on the table instead of connecting quietly.
        Assert.Equal("Log in with your e-mail to add your score", table.MessageText.text);
        // The two seconds count from the moment the rows exist: at 1.95 s the text must still
        // show, and at 2.05 s it must be gone.
        game.Host.Advance(1.95);
        Assert.True(table.go_uiloading_txt.activeSelf);
        game.Host.Advance(0.1);
        Assert.False(table.go_uiloading_txt.activeSelf);
        // Nobody is logged in: the post is refused by the game before it reaches the table.
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Exception adding score: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Another_account_cannot_overwrite_a_players_record()
    {
        var owner = ServerFixture.NewEmail("owner");
        var intruder = ServerFixture.NewEmail("intruder");
        await server.AccountAsync(owner, Password, "Owner");
        await server.AccountAsync(intruder, Password, "Intruder");
        using var game = new OnlineGame(server.BaseAddress);
        game.OpenTitle();
        game.LogIn(intruder, Password);
        game.Host.Frames(2);
        // A controller of the test's own lets it call AddScore with the owner's address while the
        // intruder is logged in.
        var controller = new GameObject(game.Rt, "Controller").AddComponent<LeaderboardController>();
        game.Host.Frames(1);
        controller.AddScore(owner, "Owner", 1);
        game.Until(() => game.Log.Lines.Any(l => l.Message.StartsWith("Exception adding score: ", StringComparison.Ordinal)), "the refusal");
        // The owner never posted, so a JSON null under their key shows that the refused call wrote
        // nothing.
        Assert.Null(await server.GetAsync("v1/db/all_scores/" + owner.Replace('.', '_')));
    }

    [Fact]
    public void The_games_service_sign_in_opens_the_map_and_the_ranking_button_posts_the_sum_before_the_leaderboard_shows()
    {
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        game.Button("Games Service Button").Click();
        game.Until(() => game.Log.Contains("Authenticated !"), "the sign-in");
        game.Host.Frames(1);
        Assert.Equal(1, game.Rt.Scenes.activeScene.buildIndex);
        var gpgs = GPGSScript.GPSS_!;
        Assert.True(gpgs.isGoogleServices);

        // Signed in already: the title's button does nothing more.
        game.OpenTitle();
        // Read after the title has opened, so that load is not counted and any further one comes
        // from the button.
        int loads = game.Rt.Scenes.LoadCount;
        game.Button("Games Service Button").Click();
        game.UntilQuiet("the sign-in button's requests");
        Assert.Equal(loads, game.Rt.Scenes.LoadCount);
        Assert.Same(gpgs, GPGSScript.GPSS_);

        // A sum between 700000000 and 700000999, random so that a row from elsewhere is unlikely
        // to pass for this post.
        int sum = 700_000_000 + Random.Shared.Next(1000);
        game.Prefs.SetInt(PrefKeys.LeaderboardScore, sum);
        game.Button("Ranking Button").Click();
        Assert.Contains("RANKING clicking  : Ranking service is : True", game.Log.Lines.Select(l => l.Message));
        Assert.Contains("RANKING show leaderboard :Score:   " + sum, game.Log.Lines.Select(l => l.Message));
        var screen = game.Find<LeaderboardScreen>();
        game.Until(() => screen.Loaded, "the leaderboard");
        Assert.Equal(sum, gpgs._LeaderboardScore1);
        Assert.Contains(screen.rows, r => r.root.activeSelf && r.score.text == sum.ToString());
        // With the games service signed in, its own leaderboard opens and the score table must
        // stay away.
        Assert.Null(game.Rt.FindObjectOfType<DemoUIController>());
    }

    [Fact]
    public void Choosing_the_e_mail_login_signs_out_of_the_games_service_and_returns_to_the_open_login_panel()
    {
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        game.Button("Account Button").Click();
        var panels = game.Find<StartGameController>();
        Assert.True(panels.panelConfirm!.activeSelf);
        game.Button("Games Login Button").Click();
        // The service knows before the game does: wait for the game to take the answer.
        game.Until(() => game.Log.Lines.Any(l => l.Message == "Authenticated !"), "the games sign-in");

        game.Button("Email Login Button").Click();
        game.Host.Frames(1);
        Assert.False(game.Services.Games.IsAuthenticated);
        Assert.False(GPGSScript.GPSS_!.isGoogleServices);
        Assert.Equal(0, game.Rt.Scenes.activeScene.buildIndex);
        var title = game.Find<StartGameController>();
        // Choosing the e-mail login loads the title again, so the old controller is stale and the
        // panels have to be read from the new one.
        Assert.NotSame(panels, title);
        Assert.False(title.panelConfirm!.activeSelf);
        Assert.True(title.panelLogin!.activeSelf);
        Assert.False(Login_FB_Gpgs.loginByFB);

        // Without the games service the ranking button opens the score table.
        game.Button("Ranking Button").Click();
        Assert.Contains("RANKING clicking  : Ranking service is : False", game.Log.Lines.Select(l => l.Message));
        Assert.NotNull(game.Rt.FindObjectOfType<DemoUIController>());
    }

    [Fact]
    public void A_games_sign_in_that_answers_after_the_player_chose_the_e_mail_login_leaves_them_signed_out()
    {
        // No frame runs between the two presses below, so the game cannot have taken the sign-in's
        // answer before the player's second choice.
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        game.Button("Account Button").Click();
        game.Button("Games Login Button").Click();
        // The player changes their mind before the service has answered.
        game.Button("Email Login Button").Click();
        // The request's answer is in before the game takes it: wait for the game to say what it did with it.
        string[] taken = ["Authenticated !", "Failed Authentication", "A games sign-in answered after the player left it; they stay signed out"];
        // Any of the three outcomes ends the wait, so a wrong one fails at the checks below and
        // not as a long timeout.
        game.Until(() => game.Log.Lines.Any(l => taken.Contains(l.Message)), "the game to take the sign-in's answer");
        // A late answer could still set off more requests or a scene change; the checks count only
        // once that has settled.
        game.UntilQuiet("what the answer set off");

        Assert.False(game.Services.Games.IsAuthenticated);
        Assert.False(GPGSScript.GPSS_!.isGoogleServices);
        Assert.True(game.Find<StartGameController>().panelLogin!.activeSelf);
    }
}
