/*
 * Takes one registered player through the account screens and the score table against the
 * fixture's server, running KeyReach.AssertAllReachable on each screen once it has settled. Most
 * screens are opened by Click, while the password and delete windows are opened and closed by pad,
 * so that the focus handover is checked too. The steps build on each other: the login comes before
 * the cloud buttons, and the upload before the restore question.
 */
using PastryMatch.Tests.Online;

namespace PastryMatch.Tests.Keys;

/// <summary>The account windows, their forms and the score table, checked as a player without a mouse meets them.</summary>
public sealed class OnlineScreensByKeysTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Password = "piping-bag-9";

    /// <summary>
    /// KeyReach measures where controls lie and what covers them at that instant, so a second of
    /// game time passes before a walk.
    /// </summary>
    private static void Settle(OnlineGame game) => game.Host.Advance(1.0);

    [Fact]
    public async Task The_login_and_register_forms_the_signed_in_account_window_its_own_windows_the_restore_question_and_the_score_table()
    {
        var email = ServerFixture.NewEmail("keys");
        await server.AccountAsync(email, Password, "Crumb");
        using var game = new OnlineGame(server.BaseAddress);
        // The reachability walk taps D-pad and shoulder buttons, so the pad must be connected
        // before the first one.
        game.Host.ConnectPad();
        game.OpenTitle();
        game.Button("Account Button").Click();
        game.Button("Email Login Button").Click();
        game.Until(() => game.Auth is { login_ui.activeInHierarchy: true }, "the login form");
        Settle(game);
        KeyReach.AssertAllReachable(game.Host, "login form");
        game.Button("To Register Button").Click();
        Settle(game);
        KeyReach.AssertAllReachable(game.Host, "register form");

        game.OpenTitle();
        game.LogIn(email, Password);
        game.Host.Frames(2);
        game.OpenTitle();
        game.Button("Account Button").Click();
        game.Until(() => game.Button("Cloud Load Button").interactable, "the cloud buttons");
        Settle(game);
        KeyReach.AssertAllReachable(game.Host, "signed-in account window");

        // The label does double duty: it names the screen in failure messages and picks the panel
        // checked after B.
        foreach (var (button, what, field) in new[] { ("Password Button", "password window", "Old Password Field"), ("Delete Button", "delete window", "Delete Password Field") })
        {
            var account = game.Button(button);
            // Focus is put on the button directly, so South opens its window and the same button
            // is the one expected back.
            game.Rt.Input.focus.Set(account);
            game.Host.TapPad(PadButton.South);
            Settle(game);
            // The window takes the keys in its first field, and goes round its own controls.
            Assert.Equal(field, game.Rt.Input.focus.current?.gameObject.name);
            KeyReach.AssertAllReachable(game.Host, what);
            // B closes it and gives the keys back to the button that opened it; the account window stays.
            game.Host.TapPad(PadButton.East);
            Settle(game);
            Assert.False(game.Object(what == "password window" ? "Password Panel" : "Delete Panel").activeSelf);
            Assert.True(game.Object("Account Panel").activeSelf);
            Assert.Same(account, game.Rt.Input.focus.current);
        }

        var data = game.Find<GameData>();
        data.saveData.stars[0] = 3;
        game.Button("Cloud Save Button").Click();
        game.Until(() => !data.CloudBusy && game.Button("Cloud Load Button").interactable, "the upload");
        // Changed only after the upload has ended, so the save holds 3 stars in the cloud and 1
        // here when the load is pressed.
        data.saveData.stars[0] = 1;
        game.Button("Cloud Load Button").Click();
        var question = game.Object("Restore Question").GetComponent<RestoreQuestion>()!;
        game.Until(() => question.Pending != null, "the restore question");
        Settle(game);
        KeyReach.AssertAllReachable(game.Host, "restore question");
        game.Host.TapPad(PadButton.East);
        Settle(game);

        game.OpenTitle();
        game.Button("Ranking Button").Click();
        var table = game.Find<DemoUIController>();
        game.Until(() => table.scoresAdded >= 1, "the first post");
        Settle(game);
        KeyReach.AssertAllReachable(game.Host, "score table");
    }
}
