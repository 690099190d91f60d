using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using PastryMatch.Services;

namespace PastryMatch.Tests.Online;

/// <summary>The game against a server that others attack: its players keep their identity, rows and logins.</summary>
public sealed class GamesIdentityTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static void SignInToGames(OnlineGame game)
    {
        game.Button("Games Service Button").Click();
        game.Until(() => game.Log.Contains("Authenticated !") || game.Log.Contains("Failed Authentication"), "the games sign-in");
        Assert.True(game.Log.Contains("Authenticated !"));
    }

    [Fact]
    public async Task An_install_signs_in_with_its_own_secret_and_a_copied_id_is_worth_nothing()
    {
        using var first = new OnlineGame(server.BaseAddress).OpenTitle();
        SignInToGames(first);
        var id = first.Prefs.GetString(ServicePrefs.GamesPlayerKey);
        var secret = first.Prefs.GetString(ServicePrefs.GamesSecretKey);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", secret);
        Assert.DoesNotContain(first.Log.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));

        // Another install that took the id from the public board, without the secret.
        using var copy = new OnlineGame(server.BaseAddress);
        copy.Prefs.SetString(ServicePrefs.GamesPlayerKey, id);
        OnlineServices.Configure(copy.Rt, new OnlineOptions { ServicesUrl = server.BaseAddress.AbsoluteUri });
        copy.OpenTitle();
        SignInToGames(copy);
        // It goes on under an id of its own, kept for its next start.
        copy.Host.Frames(2);
        var ownId = copy.Prefs.GetString(ServicePrefs.GamesPlayerKey);
        Assert.NotEqual(id, ownId);
        Assert.NotEqual(secret, copy.Prefs.GetString(ServicePrefs.GamesSecretKey));

        // The first install is still itself.
        first.Services.Games.SignOut();
        var again = first.Services.Games.AuthenticateAsync();
        first.Until(() => again.IsCompleted, "the second sign-in");
        Assert.True(await again);
        Assert.Equal(id, first.Prefs.GetString(ServicePrefs.GamesPlayerKey));
    }

    [Fact]
    public void An_install_from_before_secrets_keeps_its_id()
    {
        using var game = new OnlineGame(server.BaseAddress);
        var oldId = "baker-" + Guid.NewGuid().ToString("N")[..16];
        game.Prefs.SetString(ServicePrefs.GamesPlayerKey, oldId);
        OnlineServices.Configure(game.Rt, new OnlineOptions { ServicesUrl = server.BaseAddress.AbsoluteUri });
        game.OpenTitle();
        SignInToGames(game);
        Assert.Equal(oldId, game.Prefs.GetString(ServicePrefs.GamesPlayerKey));
        Assert.Matches("^[A-Za-z0-9_-]{43}$", game.Prefs.GetString(ServicePrefs.GamesSecretKey));
    }
}

/// <summary>A server of its own, so the score table holds only this class's rows.</summary>
public sealed class ScoreWindowTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Password = "piping-bag-9";

    [Fact]
    public async Task The_score_table_in_the_game_keeps_its_top_rows_as_players_fall_and_rise()
    {
        // 21 players for a table of 20: the lowest, 100, is just off the table.
        var players = new List<(string Email, string Token)>();
        for (var i = 0; i <= 20; i++)
        {
            var email = ServerFixture.NewEmail("w" + i);
            var token = await server.AccountAsync(email, Password, "W" + i);
            await server.PutScoreAsync(token, email, new JsonObject
            {
                ["user_id"] = email, ["username"] = "W" + i, ["score"] = 100 + i, ["timestamp"] = 63_900_000_000L,
            });
            players.Add((email, token));
        }
        var me = ServerFixture.NewEmail("me");
        await server.AccountAsync(me, Password, "Me");

        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        game.LogIn(me, Password);
        game.Host.Frames(2);
        game.OpenTitle();
        game.Prefs.SetInt(PrefKeys.LeaderboardScore, 0);
        game.Button("Ranking Button").Click();
        var table = game.Find<DemoUIController>();
        List<string> Scores() => table.scoreUIList.Where(r => r.activeSelf).Select(r => r.GetComponentsInChildren<Text>()[3].text).ToList();
        game.Until(() => Scores().Count == 20 && Scores()[0] == "120", "the full table");
        Assert.DoesNotContain("100", Scores());

        // The best player's score falls to 1 (a write of that one field): it leaves, and 100 comes in.
        await server.PutAsync(players[20].Token, "v1/db/all_scores/" + players[20].Email.Replace('.', '_') + "/score", new StringContent("1", Encoding.UTF8, "application/json"));
        game.Until(() => Scores().Count == 20 && Scores()[0] == "119" && Scores()[^1] == "100", "the table after the fall");

        // A name change inside a row shows in place.
        await server.PutAsync(players[19].Token, "v1/db/all_scores/" + players[19].Email.Replace('.', '_') + "/username", new StringContent("\"Renamed\"", Encoding.UTF8, "application/json"));
        game.Until(() => table.scoreUIList[0].GetComponentsInChildren<Text>()[1].text == "Renamed", "the renamed row");
    }
}

/// <summary>A server with tight login limits, to lock an address the way a crowd of guessers would.</summary>
public sealed class TightLoginFixture : ServerFixture
{
    protected override ServicesOptions Configure(ServicesOptions options) =>
        options with { MaxFailedLogins = 2, MaxFailedLoginsPerAddress = 4 };
}

public sealed class LockoutTests(TightLoginFixture server) : IClassFixture<TightLoginFixture>
{
    private const string Password = "piping-bag-9";

    [Fact]
    public async Task Guessers_on_other_machines_do_not_lock_the_player_out_of_the_game()
    {
        var me = ServerFixture.NewEmail("owner");
        await server.AccountAsync(me, Password, "Owner");
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        var auth = game.Auth;
        game.LogIn(me, Password);
        Assert.Equal("Logged In", auth.confirmLoginText!.text);
        game.Host.Frames(2);
        Assert.Equal(me, game.Prefs.GetString(ServicePrefs.DeviceEmailKey));

        // Three machines guess until the address is closed to every machine it does not know.
        for (var m = 2; m < 5; m++)
        {
            using var machine = server.ClientFrom($"127.0.2.{m}");
            for (var i = 0; i < 3; i++)
                await machine.PostAsync("v1/accounts/login", new StringContent(new JsonObject { ["email"] = me, ["password"] = "guess" + i }.ToJsonString(), Encoding.UTF8, "application/json"));
        }
        using var stranger = server.ClientFrom("127.0.2.9");
        var refused = await stranger.PostAsync("v1/accounts/login", new StringContent(new JsonObject { ["email"] = me, ["password"] = Password }.ToJsonString(), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);

        // The player's own game, back at the title, logs in as always.
        game.OpenTitle();
        auth = game.Auth;
        game.LogIn(me, Password);
        Assert.Equal("", auth.warningLoginText!.text);
        Assert.Equal("Logged In", auth.confirmLoginText!.text);
    }
}
