/*
 * Starts a game with no server address, so that it runs its embedded server, while a folder blocks
 * the database path. The start failure must be logged once, and a later sign-in must fail with a
 * ServiceException that carries it.
 */
using PastryMatch.Services;

namespace PastryMatch.Tests.Online;

public class EmbeddedStartTests
{
    [Fact]
    public void An_embedded_server_that_cannot_start_is_logged_once_and_every_call_fails_as_a_service_failure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pastry-online-nostart-" + Guid.NewGuid().ToString("N"));
        // A folder where the database file goes: the server cannot open its storage.
        Directory.CreateDirectory(Path.Combine(dir, OnlineServices.EmbeddedDatabaseFile));
        try
        {
            using var game = new OnlineGame(null, dir, embeddedIterations: 1000).OpenTitle();
            Assert.Equal(DependencyStatus.UnavailableOther, game.Auth.dependencyStatus);

            var call = game.Services.Auth.SignInWithEmailAndPasswordAsync("ann@oven.example", "croissant");
            // Wait wraps the task's failure in an AggregateException, so the real one is its inner
            // exception; the time limit turns a hang into a failed assertion.
            var failure = Assert.Throws<AggregateException>(() => call.Wait(TimeSpan.FromSeconds(20))).InnerException;
            var e = Assert.IsType<ServiceException>(failure);
            Assert.IsType<ServicesStartException>(e.InnerException);
            Assert.StartsWith("the game services could not start: ", e.Message);

            var started = game.Log.Lines.Where(l => l.Message.StartsWith("Online: the game services could not start", StringComparison.Ordinal)).ToList();
            Assert.Equal(LogLevel.Error, Assert.Single(started).Level);
        }
        finally
        {
            // Pooled connections can keep files in the folder open, which would make the delete
            // fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
