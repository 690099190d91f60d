/*
 * Exercises login and registration on the title screen, from the texts in the panels to what is
 * stored, logged and sent. Most tests open the title in an OnlineGame pointed at the shared
 * fixture server, call LogIn or Register, and read the messages from AuthManager. Others swap in a
 * dead port, a stub that is not ready, or an embedded server with its own folder. Since the
 * fixture's server outlives a single test, accounts are made under fresh addresses. A successful
 * login leaves the title, so tests take hold of the manager before it.
 */
namespace PastryMatch.Tests.Online;

public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Password = "rolling-pin-42";

    [Fact]
    public async Task A_wrong_password_stores_nothing_and_the_right_one_stores_the_account_and_leaves_the_title()
    {
        var email = ServerFixture.NewEmail();
        await server.AccountAsync(email, Password, "Crumb");
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        Assert.Contains("Setting up Firebase Auth", game.Log.Lines.Select(l => l.Message));

        game.LogIn(email, "not-the-password");
        Assert.Equal("Wrong Password", game.Auth.warningLoginText!.text);
        // Neither the address nor the name may be stored after a refusal, and the title must still
        // be the active scene.
        Assert.False(game.Prefs.HasKey(PrefKeys.MailId));
        Assert.False(game.Prefs.HasKey(PrefKeys.Username));
        Assert.Equal(SceneNames.Title, game.Rt.Scenes.activeScene.name);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Failed to register task with", StringComparison.Ordinal));

        // Both are fetched while the title is open, because the successful login leads away from
        // it and their state is checked afterwards.
        var auth = game.Auth;
        var play = game.Object("Play Button");
        game.LogIn(email, Password);
        Assert.Equal("", auth.warningLoginText!.text);
        Assert.Equal("Logged In", auth.confirmLoginText!.text);
        Assert.Equal(email, game.Prefs.GetString(PrefKeys.MailId));
        Assert.Equal("Crumb", game.Prefs.GetString(PrefKeys.Username));
        Assert.True(AuthManager.isFBLogin);
        Assert.False(play.activeSelf);
        Assert.Contains($"User signed in successfully: Crumb ({email})", game.Log.Lines.Select(l => l.Message));
        Assert.Contains("ID  " + email, game.Log.Lines.Select(l => l.Message));
        // The scene changes with the next frame, not within the login call.
        game.Host.Frames(1);
        Assert.Equal(1, game.Rt.Scenes.activeScene.buildIndex);

        // Neither password went anywhere but the request.
        game.Prefs.Save();
        foreach (var secret in new[] { Password, "not-the-password" })
        {
            Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, game.AllFilesText(), StringComparison.Ordinal);
        }
        // The token stays in memory only.
        var token = game.Services.Auth.CurrentUser!.Token!;
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(token, game.AllFilesText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// None of these cases has an account behind it. The two empty fields get messages of their
    /// own, and a malformed address is told apart from an unknown one.
    /// </summary>
    [Theory]
    [InlineData("nobody.here@oven.example", "whatever-1", "Account does not exist")]
    [InlineData("not an address", "whatever-1", "Invalid Email")]
    [InlineData("", "whatever-1", "Missing Email")]
    [InlineData("someone@oven.example", "", "Missing Password")]
    public void A_failed_login_shows_the_message_of_its_error_code(string email, string password, string message)
    {
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        game.LogIn(email, password);
        Assert.Equal(message, game.Auth.warningLoginText!.text);
        Assert.Equal("", game.Auth.confirmLoginText!.text);
        // The address was typed into the panel, but a failed login must not store it.
        Assert.False(game.Prefs.HasKey(PrefKeys.MailId));
    }

    [Fact]
    public void The_login_panel_is_a_form_the_keyboard_can_fill_and_send()
    {
        var email = ServerFixture.NewEmail();
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        var auth = game.Auth;
        auth.login_ui!.SetActive(true);
        game.Host.Frames(1);
        // The keyboard starts in the first empty field; Tab goes on to the password.
        Assert.True(auth.emailLoginField!.isFocused);
        // The prefix makes an address that no test has registered, so the expected answer is that
        // the account does not exist.
        game.Host.Type("nobody" + email);
        game.Host.TapKey(Key.Tab);
        Assert.True(auth.passwordLoginField!.isFocused);
        game.Host.Type(Password);
        game.Host.TapKey(Key.Enter);
        game.Until(() => auth.warningLoginText!.text.Length > 0, "the login answer");
        Assert.Equal("Account does not exist", auth.warningLoginText!.text);
        // Putting it right clears the old error at the first key.
        game.Host.TapKey(Key.Backspace);
        Assert.Equal("", auth.warningLoginText.text);
    }

    /// <summary>
    /// The first case lacks only the name. In the second the passwords differ in the last
    /// character, 42 against 43, so the panel has to compare them in full.
    /// </summary>
    [Theory]
    [InlineData("", Password, Password, "Missing Username")]
    [InlineData("Flour", Password, "rolling-pin-43", "Password Does Not Match!")]
    public void A_registration_refused_by_the_panel_never_reaches_the_service(string username, string password, string verify, string message)
    {
        var email = ServerFixture.NewEmail();
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        game.Register(email, password, username, verify);
        Assert.Equal(message, game.Auth.warningRegisterText!.text);
        Assert.True(game.Auth.register_ui!.activeSelf);

        // No account was made: logging in with it finds none.
        game.LogIn(email, password);
        Assert.Equal("Account does not exist", game.Auth.warningLoginText!.text);
    }

    [Fact]
    public async Task Registration_reports_an_address_in_use_and_a_weak_password()
    {
        var taken = ServerFixture.NewEmail();
        // The account is made on the server directly, so the game meets an address it did not
        // register itself.
        await server.AccountAsync(taken, Password);
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();

        game.Register(taken, Password, "Flour");
        Assert.Equal("Email Already In Use", game.Auth.warningRegisterText!.text);

        // A fresh address rules out the previous refusal, leaving the three-letter password as the
        // only cause.
        game.Register(ServerFixture.NewEmail(), "abc", "Flour");
        Assert.Equal("Weak Password", game.Auth.warningRegisterText!.text);
        Assert.True(game.Auth.register_ui!.activeSelf);
        Assert.False(game.Prefs.HasKey(PrefKeys.MailId));
    }

    [Fact]
    public void A_registration_returns_to_the_login_panel_and_the_new_name_shows_at_login()
    {
        var email = ServerFixture.NewEmail();
        using var game = new OnlineGame(server.BaseAddress).OpenTitle();
        game.Register(email, Password, "Sugar Plum");
        Assert.Equal("", game.Auth.warningRegisterText!.text);
        Assert.True(game.Auth.login_ui!.activeSelf);
        Assert.False(game.Auth.register_ui!.activeSelf);
        // It says so, and the address is already in the login panel with the keyboard in the password.
        Assert.Equal("Account created! Log in with your password.", game.Auth.confirmLoginText!.text);
        Assert.Equal(email, game.Auth.emailLoginField!.text);
        Assert.True(game.Auth.passwordLoginField!.isFocused);
        // Registering stores nothing and signs nobody in.
        Assert.False(game.Prefs.HasKey(PrefKeys.MailId));
        Assert.False(game.Prefs.HasKey(PrefKeys.Username));
        Assert.Null(game.Services.Auth.CurrentUser);

        // Held before the login, since the confirmation is read after the title may have been
        // left.
        var auth = game.Auth;
        game.LogIn(email, Password);
        Assert.Equal("Logged In", auth.confirmLoginText!.text);
        // Registration stored no name, so this one can only have come with the login.
        Assert.Equal("Sugar Plum", game.Prefs.GetString(PrefKeys.Username));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_answering_service_login_and_registration_say_the_server_cannot_be_reached()
    {
        // A port nothing listens on.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var game = new OnlineGame(new Uri($"http://127.0.0.1:{port}/")).OpenTitle();

        Assert.Equal(DependencyStatus.UnavailableOther, game.Auth.dependencyStatus);
        // Without a ready service the manager has no auth object, yet both buttons must still
        // answer with a message instead of failing.
        Assert.Null(game.Auth.auth);
        Assert.Contains(new LogLine(LogLevel.Error, "Could not resolve all Firebase dependencies: UnavailableOther"), game.Log.Lines);
        game.LogIn("someone@oven.example", Password);
        // The expected text is the general failure followed by the manager's own reason, the same
        // reason for login and registration.
        Assert.Equal("Login Failed! " + AuthManager.UnreachableReason, game.Auth.warningLoginText!.text);
        game.Register("someone@oven.example", Password, "Flour");
        Assert.Equal("Register Failed! " + AuthManager.UnreachableReason, game.Auth.warningRegisterText!.text);
    }

    [Fact]
    public async Task A_server_that_is_up_but_cannot_reach_its_database_is_not_ready_for_the_game()
    {
        // Up (its /healthz answers) but not ready: what a server with its database away says.
        var app = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder();
        // Port 0 again asks for a free port, so the real address is known only once the stub has
        // started; that is why Urls is read after StartAsync.
        Microsoft.AspNetCore.Hosting.HostingAbstractionsWebHostBuilderExtensions.UseUrls(app.WebHost, "http://127.0.0.1:0");
        await using var stub = app.Build();
        Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(stub, "/healthz", () => "ok");
        // Status 503 on the readiness path is the difference that matters: a game that looked only
        // at /healthz would report the service as available.
        Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(stub, "/readyz", () => Microsoft.AspNetCore.Http.Results.StatusCode(503));
        await stub.StartAsync();
        var address = new Uri(stub.Urls.First());

        using var game = new OnlineGame(address).OpenTitle();
        Assert.Equal(DependencyStatus.UnavailableOther, game.Auth.dependencyStatus);
        Assert.Null(game.Auth.auth);
    }

    [Fact]
    public void A_login_pressed_before_the_service_answers_shows_login_failed()
    {
        using var game = new OnlineGame(server.BaseAddress);
        // The scene is loaded directly and no frame is run before the button method is called, so
        // the readiness answer is still outstanding. The reason shown must be the connecting one,
        // not the unreachable one.
        game.Host.LoadScene(SceneNames.Title);
        // Pressed in the very first frame: the readiness check cannot have been taken yet.
        var auth = game.Auth;
        auth.login_ui!.SetActive(true);
        auth.emailLoginField!.text = "someone@oven.example";
        auth.passwordLoginField!.text = Password;
        auth.LoginButton();
        Assert.Equal("Login Failed! " + AuthManager.ConnectingReason, auth.warningLoginText!.text);
    }

    [Fact]
    public void The_embedded_server_starts_with_the_title_and_keeps_its_data_in_the_data_directory()
    {
        // One folder serves both runs, as the second has to find what the first left there.
        var dir = ServerFolder.New("embedded");
        try
        {
            var email = ServerFixture.NewEmail();
            // A null address selects the embedded server. The block disposes of the first game
            // before the second opens the same database, so the account must come from disk and
            // not from memory.
            using (var game = new OnlineGame(null, dir, embeddedIterations: 1000).OpenTitle())
            {
                Assert.Equal(DependencyStatus.Available, game.Auth.dependencyStatus);
                Assert.True(File.Exists(Path.Combine(dir, OnlineServices.EmbeddedDatabaseFile)));
                game.Register(email, Password, "Embedded");
                Assert.Equal("", game.Auth.warningRegisterText!.text);
            }
            // The next run of the game finds the account again.
            using (var again = new OnlineGame(null, dir, embeddedIterations: 1000).OpenTitle())
            {
                var auth = again.Auth;
                again.LogIn(email, Password);
                Assert.Equal("Logged In", auth.confirmLoginText!.text);
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the game is
            // disposed, and on Windows that would stop the folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that still cannot be removed is left behind, so that clean-up does not turn
            // a passing test into a failure or hide the real one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first value is no absolute address at all; the second is a well-formed one with a scheme
    /// other than the web's. Checking only that the text parses would let the second through.
    /// </summary>
    [Theory]
    [InlineData("--services", "not-a-url")]
    [InlineData("--services", "file:///etc/passwd")]
    public void A_services_option_that_is_not_a_web_address_is_refused(string option, string value)
    {
        var err = new StringWriter();
        // Run must return exit code 2 and name the option in the error output, which is captured
        // in a writer instead of going to the console.
        Assert.Equal(2, Program.Run([option, value], new StringWriter(), err));
        Assert.Contains("--services", err.ToString());
    }
}
