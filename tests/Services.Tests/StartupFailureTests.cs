/*
 * Starts the services with settings that cannot work and checks that each failure surfaces as a
 * ServicesStartException. The message must open with a fixed text and contain the inner
 * exception's message, so whoever reads it learns the actual cause.
 */
using System.Net;
using System.Net.Sockets;
using PastryMatch.Services;

namespace PastryMatch.Tests;

/// <summary>An instance that cannot start says so in one exception of its own, whatever the cause.</summary>
public class StartupFailureTests
{
    /// <summary>
    /// Each name picks an arm of the switch below; "postgres" has none of its own and falls to the
    /// default.
    /// </summary>
    public static IEnumerable<object[]> Causes => [["database"], ["address"], ["postgres"], ["connection string"]];

    [Theory, MemberData(nameof(Causes))]
    public async Task A_start_that_fails_throws_the_services_own_error_naming_the_cause(string cause)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pastry-start-fail-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Stays open until the method ends, so the "address" case finds its port in use.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        int closed = ClosedPort();
        try
        {
            var options = cause switch
            {
                // A folder where the database file should be: SQLite cannot open it.
                "database" => new ServicesOptions { SqlitePath = dir, PasswordIterations = 1000 },
                "address" => new ServicesOptions { SqlitePath = Path.Combine(dir, "s.db"), Urls = $"http://127.0.0.1:{port}", PasswordIterations = 1000 },
                "connection string" => new ServicesOptions { PostgresConnectionString = "Host=127.0.0.1;NoSuchSetting=1", PasswordIterations = 1000 },
                _ => new ServicesOptions { PostgresConnectionString = $"Host=127.0.0.1;Port={closed};Username=nobody;Password=x;Timeout=3", PasswordIterations = 1000 },
            };
            var e = await Assert.ThrowsAsync<ServicesStartException>(() => ServicesHost.StartAsync(options));
            Assert.StartsWith("the game services could not start: ", e.Message);
            Assert.NotNull(e.InnerException);
            Assert.Contains(e.InnerException!.Message, e.Message);
        }
        finally
        {
            // Pooled connections can keep the database file open, which would block deleting the
            // folder on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that cannot be deleted is left behind, so cleanup does not hide the test's
            // result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A loopback port nothing listens on: connections to it are refused at once.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port, which is released again before its number is
        // returned.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
