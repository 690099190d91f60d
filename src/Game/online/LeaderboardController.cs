using System.Text.Json.Nodes;

namespace PastryMatch;

/// <summary>
/// Reads and writes the online score table ("all_scores", one record per account) and keeps the list
/// of the best scores current while it runs. Database answers arrive on worker threads; they are raised
/// as this controller's events on the game thread, in the frame after they came.
/// </summary>
public class LeaderboardController : Behaviour
{
    public string AllScoresPath = "all_scores";
    public int ScoresToRetrieve = 20;
    /// <summary>Latest post time shown (UTC seconds as in <see cref="UserScore.timestamp"/>); 0 = now.</summary>
    public long EndTime;
    /// <summary>Length of the shown window before <see cref="EndTime"/>, in seconds; 0 = all time.</summary>
    public long Interval;
    public bool LowestFirst;

    /// <summary>Seconds between two tries to reach a table that could not be reached.</summary>
    public float RetrySeconds = 5f;

    public event Action? OnInitialized;
    /// <summary>The table cannot be reached; the controller tries again by itself every <see cref="RetrySeconds"/>.</summary>
    public event Action? OnOffline;
    public event Action<UserScore>? OnScoreAdded;
    public event Action<UserScore?>? OnUserScoreUpdated;
    public event Action<List<UserScore>>? OnTopScoresUpdated;

    public bool initialized { get; private set; }

    private readonly Dictionary<string, UserScore> _records = new(StringComparer.Ordinal);
    private IDisposable? _follow;
    private int _initAtFrame = -1;
    private bool _listReady;

    private OnlineServices Services => OnlineServices.For(Runtime);

    protected override void Start() => CheckReadiness();

    private float _retryIn = -1;

    private void CheckReadiness()
    {
        var services = Services;
        services.Attach();
        ContinueOnGameThread(services.CheckDependenciesAsync(), t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                Debug.Info("Firebase database ready.");
                _initAtFrame = Time.frameCount + 1;
            }
            else
            {
                Debug.Error("Could not resolve all Firebase dependencies: " + status);
                GoOffline();
            }
        });
    }

    /// <summary>Says so, and tries again in a while: a server that comes back fills the table without a reopen.</summary>
    private void GoOffline()
    {
        initialized = false;
        StopFollowing();
        _retryIn = RetrySeconds;
        OnOffline?.Invoke();
    }

    protected override void Update()
    {
        if (_retryIn >= 0)
        {
            // Real seconds: the panel may be open over a scene whose time stands still.
            _retryIn -= Time.unscaledDeltaTime;
            if (_retryIn < 0) CheckReadiness();
        }
        if (_initAtFrame >= 0 && Time.frameCount >= _initAtFrame)
        {
            _initAtFrame = -1;
            Initialize();
        }
    }

    private void Initialize()
    {
        initialized = true;
        OnInitialized?.Invoke();
        // Only numbers: a record whose score is text (from before the service checked them) never takes a row.
        JsonNode low = JsonValue.Create(0L), high = JsonValue.Create(long.MaxValue);
        var query = LowestFirst
            ? new DbQuery(OrderBy: UserScore.ScorePath, StartAt: low, EndAt: high, LimitToFirst: Math.Max(1, ScoresToRetrieve))
            : new DbQuery(OrderBy: UserScore.ScorePath, StartAt: low, EndAt: high, LimitToLast: Math.Max(1, ScoresToRetrieve));
        _follow?.Dispose();
        _follow = Services.Database.Follow(AllScoresPath, query,
            change => Post(() => Apply(change)),
            failure => Post(() =>
            {
                Debug.Warning("The score table stopped following changes: " + OnlineText.Describe(failure));
                GoOffline();
            }));
    }

    private void Apply(DbChange change)
    {
        switch (change.Kind)
        {
            case DbChangeKind.Ready:
                _listReady = true;
                break;
            case DbChangeKind.Removed:
                _records.Remove(change.Key);
                break;
            default:
                var score = UserScore.CreateScoreFromRecord(change.Value, Debug);
                if (score == null) _records.Remove(change.Key);
                else _records[change.Key] = score;
                break;
        }
        if (_listReady) OnTopScoresUpdated?.Invoke(TopScores());
    }

    /// <summary>The best records within the time bounds, best first, at most <see cref="ScoresToRetrieve"/>.</summary>
    public List<UserScore> TopScores()
    {
        var shown = _records.Values.Where(InTimeWindow);
        shown = LowestFirst
            ? shown.OrderBy(s => s.score).ThenBy(s => s.timestamp)
            : shown.OrderByDescending(s => s.score).ThenBy(s => s.timestamp);
        return shown.Take(Math.Max(0, ScoresToRetrieve)).ToList();
    }

    private bool InTimeWindow(UserScore s)
    {
        if (EndTime <= 0 && Interval <= 0) return true;
        long end = EndTime > 0 ? EndTime : UserScore.TimestampOf(Runtime.Clock.Now);
        return s.timestamp <= end && (Interval <= 0 || s.timestamp >= end - Interval);
    }

    /// <summary>Writes the account's record (replacing its previous one); the time is now unless given.</summary>
    public void AddScore(string userId, string userName, long score, long timestamp = -1)
    {
        if (timestamp < 0) timestamp = UserScore.TimestampOf(Runtime.Clock.Now);
        var record = new UserScore(userId, userName, score, timestamp);
        var map = record.ToDictionary();
        var key = OnlineText.ScoreKeyFor(Services.Auth.CurrentUser, userId);
        Debug.Info("Name is ::  " + userId);
        if (!IsWritableKey(key))
        {
            Debug.Warning("Exception adding score: there is no signed-in e-mail account to post for");
            return;
        }
        Task write;
        try { write = Services.Database.SetValueAsync(AllScoresPath + "/" + key, map); }
        catch (ServiceException e) { write = Task.FromException(e); }
        ContinueOnGameThread(write, t =>
        {
            if (t.IsCompletedSuccessfully) OnScoreAdded?.Invoke(record);
            else Debug.Warning("Exception adding score: " + OnlineText.Describe(t.Exception));
        });
    }

    private static bool IsWritableKey(string key) =>
        key.Length is > 0 and <= 128 && key.IndexOfAny(['/', '#', '$', '[', ']', '\\', '%', '?', '.']) < 0 && !key.Any(char.IsControl);

    /// <summary>Looks up the account's record by its e-mail address, within the time bounds.</summary>
    public void GetUserScore(string userId)
    {
        if (userId.Length == 0)
        {
            OnUserScoreUpdated?.Invoke(null);
            return;
        }
        var q = new DbQuery(OrderBy: UserScore.UserIdPath, StartAt: JsonValue.Create(userId), EndAt: JsonValue.Create(userId));
        ContinueOnGameThread(Services.Database.QueryAsync(AllScoresPath, q), t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Debug.Warning("Exception fetching the player's score: " + OnlineText.Describe(t.Exception));
                return;
            }
            var best = t.Result.Select(c => UserScore.CreateScoreFromRecord(c.Value, Debug))
                .Where(s => s != null && InTimeWindow(s))
                .OrderByDescending(s => s!.score)
                .FirstOrDefault();
            OnUserScoreUpdated?.Invoke(best);
        });
    }

    protected override void OnDisable() => StopFollowing();

    protected override void OnDestroy() => StopFollowing();

    private void StopFollowing()
    {
        _follow?.Dispose();
        _follow = null;
        _listReady = false;
    }
}
