using PastryMatch.Services;

namespace PastryMatch;

/// <summary>Where this game finds its services.</summary>
public sealed class OnlineOptions
{
    /// <summary>A services server to talk to. Null: the game starts its own on loopback, with its
    /// SQLite file in the data directory.</summary>
    public string? ServicesUrl { get; init; }

    /// <summary>Password hashing work of the embedded server; only tests lower it.</summary>
    internal int? EmbeddedPasswordIterations { get; init; }
}

/// <summary>
/// The game's connection to the hosted services, one per running game: the four clients, the
/// embedded server when no address was given. Nothing here blocks a frame: every request is a task,
/// and its answer is taken on the game thread (<see cref="GameRuntime.ContinueOnGameThread(Task, Action{Task})"/>).
/// </summary>
public sealed class OnlineServices : IDisposable
{
    public const string EmbeddedDatabaseFile = "services.db";
    public const string ObjectName = "Online Services";

    private readonly GameRuntime _rt;
    private readonly OnlineOptions _options;
    private readonly HttpClient _client;
    private readonly ServicesHttp _http;
    private readonly object _gate = new();
    private Task<Uri>? _baseAddress;
    private RunningServices? _embedded;
    private bool _disposed;

    private OnlineServices(GameRuntime rt, OnlineOptions options)
    {
        _rt = rt;
        _options = options;
        _client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var http = _http = new ServicesHttp(_client, BaseAddressAsync);
        var where = options.ServicesUrl ?? "embedded";
        var prefs = new ServicePrefs(rt.Prefs, rt.Post);
        var auth = new HttpAccountService(http, "AccountService(" + where + ")", prefs);
        Auth = auth;
        Storage = new HttpFileStore(http, auth);
        Database = new HttpRealtimeDatabase(http, auth);
        Web = new HttpWebRequests(_client);
        Games = new HttpGamesService(http, prefs);
    }

    public IAccountService Auth { get; }
    public IFileStore Storage { get; }
    public IRealtimeDatabase Database { get; }
    public IWebRequests Web { get; }
    public IGamesService Games { get; }

    /// <summary>Service requests sent so far.</summary>
    internal int RequestsSent => _http.Sent;

    /// <summary>Service requests still waiting for their answer.</summary>
    internal int RequestsInFlight => _http.Sent - _http.Answered;

    /// <summary>Sets where the services of this game are; call before the first scene opens.</summary>
    public static OnlineServices Configure(GameRuntime rt, OnlineOptions options)
    {
        if (options.ServicesUrl is { } url && !IsHttpUrl(url))
            throw new ArgumentException($"--services wants an http:// or https:// address, not '{url}'");
        var s = new OnlineServices(rt, options);
        rt.Services.Set(s)?.Dispose();
        return s;
    }

    public static bool IsHttpUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>The services of this game; the embedded default when nothing was configured.</summary>
    public static OnlineServices For(GameRuntime rt) => rt.Services.GetOrAdd(() => new OnlineServices(rt, new OnlineOptions()));

    /// <summary>Starts the embedded server in the background (once) and puts the hand-over object into
    /// the game; the title scene calls it as it opens. Main thread only.</summary>
    public void Attach()
    {
        StartInBackground();
        if (_rt.AllObjects.Any(o => !o.destroyed && o.GetComponent<OnlineServicesHost>() != null)) return;
        var go = new GameObject(_rt, ObjectName) { DontDestroyOnLoad = true };
        go.AddComponent<OnlineServicesHost>().services = this;
    }

    public void StartInBackground() => _ = BaseAddressAsync();

    /// <summary>The server's address: the configured one, or the embedded server's once it listens.</summary>
    public Task<Uri> BaseAddressAsync()
    {
        lock (_gate)
        {
            if (_baseAddress != null) return _baseAddress;
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_options.ServicesUrl is { } url)
            {
                var u = new Uri(url.EndsWith('/') ? url : url + "/");
                _baseAddress = Task.FromResult(u);
            }
            else
            {
                var path = _rt.DataDir.File(EmbeddedDatabaseFile);
                var iterations = _options.EmbeddedPasswordIterations;
                _baseAddress = Task.Run(async () =>
                {
                    var options = iterations is int n
                        ? new ServicesOptions { SqlitePath = path, PasswordIterations = n }
                        : new ServicesOptions { SqlitePath = path };
                    RunningServices running;
                    try
                    {
                        running = await ServicesHost.StartAsync(options).ConfigureAwait(false);
                    }
                    catch (ServicesStartException e)
                    {
                        // Said once here; every call after this fails with it as a plain service failure.
                        _rt.Log.Error("Online: " + e.Message);
                        throw;
                    }
                    lock (_gate)
                    {
                        if (_disposed) { _ = running.StopAsync(); throw new ObjectDisposedException(nameof(OnlineServices)); }
                        _embedded = running;
                    }
                    return running.BaseAddress;
                });
            }
            return _baseAddress;
        }
    }

    /// <summary>The readiness check: completes with Available once the server answers its health address.</summary>
    public async Task<DependencyStatus> CheckDependenciesAsync()
    {
        try
        {
            // Ready means the database answers and takes a write, not only that the process is up.
            var uri = new Uri(await BaseAddressAsync().ConfigureAwait(false), "readyz");
            using var response = await _client.GetAsync(uri).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or ObjectDisposedException or ServicesStartException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    public void Dispose()
    {
        RunningServices? embedded;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            embedded = _embedded;
            _embedded = null;
        }
        _client.Dispose();
        // The window is closing: give the server a moment to finish what it is writing.
        if (embedded != null)
        {
            try { embedded.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException) { }
        }
    }

    /// <summary>Ends the services of a game that is closing.</summary>
    internal static void Close(GameRuntime rt)
    {
        rt.Services.Remove<OnlineServices>()?.Dispose();
    }
}

/// <summary>Lives across scenes and closes the services when the game quits.</summary>
public sealed class OnlineServicesHost : Behaviour
{
    internal OnlineServices? services;

    protected override void OnApplicationQuit() => OnlineServices.Close(Runtime);
}

/// <summary>
/// The services' own entries in the preference store, as a phone's platform services keep theirs:
/// the games-service profile id and its install secret, and the device key of the last e-mail
/// account logged in here. Read once on the main thread; changes that arrive with a service answer
/// (on a worker thread) are kept in memory at once and written to the store on the main thread.
/// None of them is ever logged.
/// </summary>
internal sealed class ServicePrefs : IGamesIdentity, IDeviceKeys
{
    internal const string GamesPlayerKey = "games_service_player_id";
    internal const string GamesSecretKey = "games_service_player_secret";
    internal const string DeviceKey = "account_device_key", DeviceEmailKey = "account_device_email";

    private readonly Prefs _prefs;
    private readonly Action<Action> _onMainThread;
    private readonly object _gate = new();
    private string _playerId, _secret, _deviceEmail, _device;

    public ServicePrefs(Prefs prefs, Action<Action> onMainThread)
    {
        _prefs = prefs;
        _onMainThread = onMainThread;
        _playerId = prefs.GetString(GamesPlayerKey);
        _secret = prefs.GetString(GamesSecretKey);
        _deviceEmail = prefs.GetString(DeviceEmailKey);
        _device = prefs.GetString(DeviceKey);
        var changed = false;
        if (!IsPlayerId(_playerId))
        {
            _playerId = NewPlayerId();
            _secret = "";
            changed = true;
        }
        // An install from before secrets keeps its id (and its scores) and makes its secret now.
        if (!Services.Security.Names.IsSecret(_secret))
        {
            _secret = NewSecret();
            changed = true;
        }
        if (changed) SaveGames(prefs, _playerId, _secret);
    }

    private static bool IsPlayerId(string id) =>
        id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private static string NewPlayerId() => "baker-" + Guid.NewGuid().ToString("N")[..16];

    private static string NewSecret() => Services.Security.Tokens.NewToken();

    private static void SaveGames(Prefs prefs, string id, string secret)
    {
        prefs.SetString(GamesPlayerKey, id);
        prefs.SetString(GamesSecretKey, secret);
        prefs.Save();
    }

    public (string PlayerId, string Secret) Current
    {
        get { lock (_gate) return (_playerId, _secret); }
    }

    public string DisplayName
    {
        get { lock (_gate) return "Baker " + _playerId[^4..].ToUpperInvariant(); }
    }

    public (string PlayerId, string Secret) Renew()
    {
        string id, secret;
        lock (_gate)
        {
            (_playerId, _secret) = (NewPlayerId(), NewSecret());
            (id, secret) = (_playerId, _secret);
        }
        _onMainThread(() => SaveGames(_prefs, id, secret));
        return (id, secret);
    }

    public string? KeyFor(string email)
    {
        lock (_gate) return string.Equals(_deviceEmail, email.Trim(), StringComparison.OrdinalIgnoreCase) && _device.Length > 0 ? _device : null;
    }

    public void Forget(string email)
    {
        lock (_gate)
        {
            if (!string.Equals(_deviceEmail, email, StringComparison.OrdinalIgnoreCase)) return;
            (_deviceEmail, _device) = ("", "");
        }
        _onMainThread(() =>
        {
            _prefs.DeleteKey(DeviceEmailKey);
            _prefs.DeleteKey(DeviceKey);
            _prefs.Save();
        });
    }

    public void Remember(string email, string key)
    {
        lock (_gate) (_deviceEmail, _device) = (email, key);
        _onMainThread(() =>
        {
            _prefs.SetString(DeviceEmailKey, email);
            _prefs.SetString(DeviceKey, key);
            _prefs.Save();
        });
    }
}
