using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using PastryMatch.Services;

namespace PastryMatch.Tests.Online;

/// <summary>
/// The server was down (or too busy to answer its readiness check) when the title opened, and is up
/// when the player presses Login: the press must reach it, not repeat the old answer until a restart.
/// </summary>
public sealed class ServerComesBackTests
{
    [Fact]
    public async Task A_login_or_registration_after_the_server_came_back_reaches_it()
    {
        int port = FreePort();
        string dir = ServerFolder.New("comes-back");
        using var game = new OnlineGame(new Uri($"http://127.0.0.1:{port}/")).OpenTitle();
        Assert.Null(game.Auth.auth);

        var server = await ServicesHost.StartAsync(new ServicesOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            SqlitePath = Path.Combine(dir, "services.db"),
            PasswordIterations = 1000,
            RateLimits = RateLimitOptions.Unlimited,
        });
        try
        {
            // The player presses once the server is up and answering, as it is when it has come back.
            using (var http = new HttpClient { BaseAddress = server.BaseAddress })
            {
                var until = DateTime.UtcNow.AddSeconds(120);
                while (!(await http.GetAsync("readyz")).IsSuccessStatusCode && DateTime.UtcNow < until) await Task.Delay(100);
            }
            game.Rt.MakeCurrent();
            var email = ServerFixture.NewEmail();
            game.Register(email, "crumb-crumb-1", "Baker");
            Assert.Equal("", game.Auth.warningRegisterText!.text);
            var auth = game.Auth;
            game.LogIn(email, "crumb-crumb-1");
            Assert.Equal("", auth.warningLoginText!.text);
            Assert.Equal("Logged In", auth.confirmLoginText!.text);
            Assert.Equal(email, game.Prefs.GetString(PrefKeys.MailId));
        }
        finally
        {
            await server.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
