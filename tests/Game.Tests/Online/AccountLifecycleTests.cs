/*
 * Drives the title's account window through changing a password, logging out and deleting an
 * account, and checks the results both on screen and on the server. OpenAccountWindow brings a
 * test to a signed-in window; the test then clicks buttons and waits with Until for the answer
 * text. LoginStatus and direct requests ask the server itself, so a message on screen is not taken
 * as proof. The tests share one server through the class fixture, which is why they make their own
 * addresses.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace PastryMatch.Tests.Online;

/// <summary>The account window's own buttons, pressed as a player would, against a real server.</summary>
public sealed class AccountLifecycleTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Password = "whisk-and-bake";

    /// <summary>Logged in from the title, back on the title, with the account window open.</summary>
    private static AuthManager OpenAccountWindow(OnlineGame game, string email, string password = Password)
    {
        // Logging in leaves the title, so after two frames for the scene change the title is
        // opened again; the account window is reached from there.
        game.OpenTitle();
        game.LogIn(email, password);
        game.Host.Frames(2);
        game.OpenTitle();
        game.Button("Account Button").Click();
        game.Host.Frames(1);
        // An enabled password button shows that the window sees a signed-in user, which the tests
        // rely on.
        Assert.True(game.Button("Password Button").interactable);
        return game.Auth;
    }

    /// <summary>
    /// Goes to the server over HTTP without the game, so the answer cannot come from anything the
    /// game remembers: OK means the password works, BadRequest that the login was refused.
    /// </summary>
    private async Task<HttpStatusCode> LoginStatus(string email, string password) =>
        (await server.Http.PostAsJsonAsync("v1/accounts/login", new { email, password })).StatusCode;

    [Fact]
    public async Task A_new_password_from_the_account_window_replaces_the_old_one()
    {
        var email = ServerFixture.NewEmail("pw");
        await server.AccountAsync(email, Password, "Crumb");
        using var game = new OnlineGame(server.BaseAddress);
        var auth = OpenAccountWindow(game, email);

        // Opens the panel, fills in the three fields and waits until either the warning or the
        // confirmation shows the expected text, so one helper serves refusals and success alike.
        void Change(string old, string @new, string verify, string expected)
        {
            game.Button("Password Button").Click();
            Assert.True(auth.password_ui!.activeSelf);
            game.Type(auth.oldPasswordField!, old);
            game.Type(auth.newPasswordField!, @new);
            game.Type(auth.newPasswordVerifyField!, verify);
            game.Button("Change Password Button").Click();
            game.Until(() => auth.warningPasswordText!.text == expected || auth.confirmPasswordText!.text == expected, expected);
        }

        // Taken just before the mismatched attempt; an equal count afterwards means the panel
        // compared the two new passwords by itself.
        var sent = game.Services.RequestsSent;
        Change(Password, "new-pastry", "other-pastry", "Password Does Not Match!");
        Assert.Equal(sent, game.Services.RequestsSent); // refused before any request
        Change("not-it", "new-pastry", "new-pastry", "Wrong Password");
        // The old password is right here, so only the short new one can be the cause. The
        // successful change comes last, since the old password stops working after it.
        Change(Password, "123", "123", "Weak Password");
        Change(Password, "new-pastry", "new-pastry", "Password Changed");
        Assert.Equal("", auth.oldPasswordField!.text);
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("new-pastry", StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.BadRequest, await LoginStatus(email, Password));
        Assert.Equal(HttpStatusCode.OK, await LoginStatus(email, "new-pastry"));
    }

    [Fact]
    public async Task Logging_out_from_the_account_window_ends_the_session_on_the_server()
    {
        var email = ServerFixture.NewEmail("out");
        await server.AccountAsync(email, Password);
        using var game = new OnlineGame(server.BaseAddress);
        var auth = OpenAccountWindow(game, email);
        // Kept from before the logout, which sets CurrentUser to null; its token is needed at the
        // end to try the ended session.
        var user = game.Services.Auth.CurrentUser!;

        game.Button("Logout Button").Click();
        game.Until(() => auth.accountMessageText!.text != "", "the logout");
        Assert.Equal("Logged Out", auth.accountMessageText!.text);
        Assert.Null(game.Services.Auth.CurrentUser);
        // The buttons are checked a frame later, giving the window a chance to take in that nobody
        // is signed in.
        game.Host.Frames(1);
        Assert.False(game.Button("Cloud Save Button").interactable);
        Assert.False(game.Button("Logout Button").interactable);

        // The token the game held is refused now, wherever it is shown.
        using var me = new HttpRequestMessage(HttpMethod.Get, "v1/accounts/me");
        me.Headers.Authorization = new("Bearer", user.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(me)).StatusCode);
    }

    [Fact]
    public async Task Deleting_the_account_from_its_window_removes_it_everywhere()
    {
        var email = ServerFixture.NewEmail("gone");
        // A second account with its own score shows that the deletion stays within the one that
        // asked for it.
        var other = ServerFixture.NewEmail("stays");
        await server.AccountAsync(email, Password, "Gone");
        var otherToken = await server.AccountAsync(other, Password, "Stays");
        await server.PutScoreAsync(otherToken, other, new JsonObject { ["user_id"] = other, ["username"] = "Stays", ["score"] = 5, ["timestamp"] = 1L });

        using var game = new OnlineGame(server.BaseAddress);
        var auth = OpenAccountWindow(game, email);
        // What the account has on the server: a cloud copy, a score row, and this install's games-service entry.
        var data = game.Find<GameData>();
        data.Save_Firebase();
        game.Until(() => data.LastCloudUploadSucceeded, "the upload");
        await server.PutScoreAsync(game.Services.Auth.CurrentUser!.Token!, email, new JsonObject { ["user_id"] = email, ["username"] = "Gone", ["score"] = 7, ["timestamp"] = 1L });
        var signIn = game.Services.Games.AuthenticateAsync();
        game.Until(() => signIn.IsCompleted, "the games sign-in");
        // Read after the games sign-in and before the deletion, as the stored key must differ
        // afterwards and this id is looked for on the leaderboard.
        var playerId = game.Prefs.GetString(ServicePrefs.GamesPlayerKey);
        var report = game.Services.Games.ReportScoreAsync(321, GPGSScript.DefaultLeaderboardId);
        game.Until(() => report.IsCompleted, "the score report");
        // One byte is enough, as only the existence of this local file is checked after the
        // deletion.
        File.WriteAllBytes(game.Rt.DataDir.File(email + GameData.CloudSuffix), [1]);

        game.Button("Delete Button").Click();
        Assert.True(auth.delete_ui!.activeSelf);
        game.Type(auth.deletePasswordField!, "not-it");
        game.Button("Delete Account Button").Click();
        game.Until(() => auth.warningDeleteText!.text != "", "the refusal");
        Assert.Equal("Wrong Password", auth.warningDeleteText!.text);
        // The refused attempt must leave the account usable, so the server is asked before the
        // right password is tried.
        Assert.Equal(HttpStatusCode.OK, await LoginStatus(email, Password));

        game.Type(auth.deletePasswordField!, Password);
        game.Button("Delete Account Button").Click();
        game.Until(() => auth.accountMessageText!.text != "", "the deletion");
        Assert.Equal("Account Deleted", auth.accountMessageText!.text);
        Assert.False(auth.delete_ui.activeSelf);
        game.Host.Frames(2);

        Assert.Equal(HttpStatusCode.BadRequest, await LoginStatus(email, Password));
        Assert.Null(await server.GetAsync("v1/db/all_scores/" + email.Replace('.', '_')));
        Assert.Equal(5, (await server.GetAsync("v1/db/all_scores/" + other.Replace('.', '_')))!["score"]!.GetValue<int>());
        var board = (await server.GetAsync("v1/leaderboards/" + GPGSScript.DefaultLeaderboardId + "?limit=100"))!["entries"]!.AsArray();
        Assert.DoesNotContain(board, e => (string)e!["playerId"]! == playerId);
        Assert.Equal("", game.Prefs.GetString(PrefKeys.MailId));
        Assert.False(File.Exists(game.Rt.DataDir.File(email + GameData.CloudSuffix)));
        // Holds whether the stored id was emptied or replaced; what matters is that this install
        // no longer uses the deleted player's.
        Assert.NotEqual(playerId, game.Prefs.GetString(ServicePrefs.GamesPlayerKey));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(Password, StringComparison.Ordinal));
    }
}
