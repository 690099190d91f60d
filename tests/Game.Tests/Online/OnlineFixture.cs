using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using PastryMatch.Services;

namespace PastryMatch.Tests.Online;

/// <summary>A real services server on loopback for a test class: SQLite in a temp folder, cheap password hashing.</summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly string _dir = ServerFolder.New("server");

    public RunningServices Server { get; private set; } = null!;
    public Uri BaseAddress => Server.BaseAddress;
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Every test here registers its players from this one machine: no per-machine budgets.
        Server = await ServicesHost.StartAsync(Configure(new ServicesOptions
        {
            SqlitePath = Path.Combine(_dir, "services.db"),
            PasswordIterations = 1000,
            RateLimits = RateLimitOptions.Unlimited,
        }));
        Http = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Settings a test class needs beyond the usual ones.</summary>
    protected virtual ServicesOptions Configure(ServicesOptions options) => options;

    /// <summary>A client whose connections come from another loopback address, as another machine's would.</summary>
    public HttpClient ClientFrom(string sourceIp) => PastryMatch.Services.Load.SourceAddress.Client(Server.BaseAddress, sourceIp);

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static int _counter;

    /// <summary>An e-mail address no other test uses (with dots, as most addresses have).</summary>
    public static string NewEmail(string who = "baker") =>
        $"{who}.{Interlocked.Increment(ref _counter)}.{Guid.NewGuid().ToString("N")[..6]}@oven.example";

    /// <summary>Registers an account straight at the server (another player) and returns its token.</summary>
    public async Task<string> AccountAsync(string email, string password, string displayName = "")
    {
        (await Http.PostAsJsonAsync("v1/accounts/register", new { email, password })).EnsureSuccessStatusCode();
        var login = await Http.PostAsJsonAsync("v1/accounts/login", new { email, password });
        login.EnsureSuccessStatusCode();
        var token = JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
        if (displayName.Length > 0)
        {
            using var put = new HttpRequestMessage(HttpMethod.Put, "v1/accounts/me/profile") { Content = JsonContent.Create(new { displayName }) };
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await Http.SendAsync(put)).EnsureSuccessStatusCode();
        }
        return token;
    }

    public async Task PutAsync(string token, string relative, HttpContent content)
    {
        using var put = new HttpRequestMessage(HttpMethod.Put, relative) { Content = content };
        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await Http.SendAsync(put);
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }

    public Task PutScoreAsync(string token, string email, JsonObject record) =>
        PutAsync(token, "v1/db/all_scores/" + email.Replace('.', '_'), new StringContent(record.ToJsonString(), Encoding.UTF8, "application/json"));

    public async Task<JsonNode?> GetAsync(string relative) => JsonNode.Parse(await Http.GetStringAsync(relative));
}

/// <summary>
/// The game on a headless host, talking to a real server. The fake clock runs frames as fast as
/// asked, while the server answers in real time, so waits for an answer run frames until it arrives.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    public OnlineGame(Uri? services, string? dataDir = null, int? embeddedIterations = null)
    {
        Host = new HeadlessHost(dataDir: dataDir);
        SceneRegistry.RegisterAll(Host.Runtime);
        Services = OnlineServices.Configure(Host.Runtime, new OnlineOptions
        {
            ServicesUrl = services?.AbsoluteUri,
            EmbeddedPasswordIterations = embeddedIterations,
        });
    }

    public HeadlessHost Host { get; }
    public OnlineServices Services { get; }
    public GameRuntime Rt => Host.Runtime;
    public Prefs Prefs => Host.Runtime.Prefs;
    public Log Log => Host.Log;

    public T Find<T>() where T : class => Rt.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public GameObject Object(string name) => Rt.AllObjects.FirstOrDefault(o => !o.destroyed && o.name == name) ?? throw new InvalidOperationException($"no object '{name}'");

    public AuthManager Auth => Find<AuthManager>();

    /// <summary>Opens the title and waits until the account manager has its service.</summary>
    public OnlineGame OpenTitle(bool waitForReady = true)
    {
        Host.LoadScene(SceneNames.Title);
        Host.Frames(1);
        if (waitForReady) Until(() => Auth.ReadinessChecked, "the readiness check");
        return this;
    }

    /// <summary>
    /// Runs frames until the condition holds; fails after 120 s of real time. The limit only catches a
    /// hang: the answers come from a real server whose password hashing shares the machine's cores,
    /// and a loaded CI machine has been seen to need more than 20 s.
    /// </summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; the game's last log lines:\n{LastLog(40)}");
            Host.Frames(1);
            Thread.Sleep(1);
        }
    }

    private string LastLog(int count) => string.Join("\n", Log.Lines.TakeLast(count).Select(l => $"{l.Level}: {l.Message}"));

    /// <summary>
    /// Runs frames until the game is quiet: every request it sent is answered, the answers are taken,
    /// and some game time after that (frames on the fake clock, not waits) sends nothing new. Then
    /// whatever did not happen will not.
    /// </summary>
    public void UntilQuiet(string what, double quietSeconds = 5)
    {
        while (true)
        {
            Until(() => Services.RequestsInFlight == 0, what);
            int sent = Services.RequestsSent;
            Host.Advance(quietSeconds);
            if (Services.RequestsInFlight == 0 && Services.RequestsSent == sent) return;
        }
    }

    public void Type(InputField field, string text)
    {
        field.text = text;
    }

    /// <summary>Fills the login panel and presses its button; waits until the routine has shown something.</summary>
    public void LogIn(string email, string password, bool wait = true)
    {
        var auth = Auth;
        auth.login_ui!.SetActive(true);
        Type(auth.emailLoginField!, email);
        Type(auth.passwordLoginField!, password);
        auth.warningLoginText!.text = "";
        auth.confirmLoginText!.text = "";
        Button("Login Button").Click();
        if (wait) Until(() => auth.warningLoginText.text != "" || auth.confirmLoginText.text != "" || !auth.gameObject.Exists(), "the login answer");
    }

    public void Register(string email, string password, string username, string? verify = null)
    {
        var auth = Auth;
        auth.register_ui!.SetActive(true);
        Type(auth.usernameRegisterField!, username);
        Type(auth.emailRegisterField!, email);
        Type(auth.passwordRegisterField!, password);
        Type(auth.passwordRegisterVerifyField!, verify ?? password);
        auth.warningRegisterText!.text = "\u2026";
        Button("Register Button").Click();
        Until(() => auth.warningRegisterText.text != "\u2026", "the registration answer");
    }

    /// <summary>A button of the scene; the test's thread takes the game back first (an await may have moved it).</summary>
    public Button Button(string name)
    {
        Rt.MakeCurrent();
        return Object(name).GetComponent<Button>()!;
    }

    /// <summary>Every file in the data directory as text, to look for things that must not be there.</summary>
    public string AllFilesText() =>
        string.Concat(Directory.EnumerateFiles(Rt.DataDir.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(OnlineServices.EmbeddedDatabaseFile, StringComparison.Ordinal) && !f.Contains(OnlineServices.EmbeddedDatabaseFile + "-", StringComparison.Ordinal))
            .Select(f => Encoding.UTF8.GetString(File.ReadAllBytes(f))));

    public void Dispose() => Host.Dispose();
}
