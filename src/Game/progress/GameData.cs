namespace PastryMatch;

/// <summary>
/// Holds the live player record, reads it from the player file when created and writes it back when
/// asked. One instance lives from the first scene that has one until the game closes; a copy made
/// by entering that scene again loads the file into its own record and removes itself.
/// </summary>
public partial class GameData : Behaviour
{
    /// <summary>What one game process keeps across scenes. One runtime is one game, so tests that run
    /// several games side by side each get their own.</summary>
    private sealed class Session
    {
        public GameData? live;
        public bool isSaving;
        public string? loadNotice;
    }

    private static Session SessionOf(GameRuntime rt) => rt.Services.GetOrAdd(static () => new Session());

    /// <summary>The one live instance of the game running on this thread (null before the first is created).</summary>
    public static GameData? gameData
    {
        get
        {
            var rt = GameRuntime.Current;
            if (rt?.Services.Get<Session>() is not { } s) return null;
            return s.live != null && s.live.gameObject.Exists() ? s.live : null;
        }
    }

    /// <summary>Set by the first save on quit or disable; never cleared, so later hooks save nothing.</summary>
    public static bool isSaving
    {
        get
        {
            var rt = GameRuntime.Current;
            return rt?.Services.Get<Session>() is { isSaving: true };
        }
    }

    /// <summary>The live record: the one authored with this object until the player file is read.</summary>
    public SaveData saveData = new();

    /// <summary>Where the cloud copy's folder lives in the hosted file store.</summary>
    public string StorageLink = "";

    /// <summary>The authored record as it was before any file was read; loaded records are fitted to it.</summary>
    private SaveData? _initial;

    private PlayerFile? _file;

    internal PlayerFile PlayerFile => _file ??= new PlayerFile(Runtime.DataDir);

    protected override void Awake()
    {
        var session = SessionOf(Runtime);
        if (session.live == null || !session.live.gameObject.Exists())
        {
            session.live = this;
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(gameObject);
        }
        Debug.Info("go name : " + Runtime.DataDir.Path);
        Load();
    }

    /// <summary>Reads the player file into this component's record. No file: the authored record stays.
    /// A file that cannot be read leaves the record as it was (the backup is tried first) and is kept
    /// aside under a name of its own, never saved over; the title says so once.</summary>
    public void Load()
    {
        _initial ??= saveData.Clone();
        var result = PlayerFile.Load(Runtime.Clock.Now);
        foreach (var aside in result.KeptAside) Debug.Warning("The player file could not be read; it was kept as " + aside);
        if (!result.FileFound) return;
        if (result.Record == null)
        {
            Debug.Error("The player file could not be loaded, keeping the record as it was: " + result.Error);
            SetLoadNotice("Your saved progress could not be read, so the game starts afresh.", result.KeptAside);
            return;
        }
        if (result.FromBackup)
        {
            Debug.Warning("Loaded the previous player file instead: " + result.Error);
            SetLoadNotice("Your last save could not be read; your progress comes from the save before it.", result.KeptAside);
        }
        Adopt(result.Record);
        // The recovered progress becomes the current file at once (the good backup stays as it is), so
        // the next start finds it and does not fall back, nor tell the player, again.
        if (result.FromBackup) Save();
        int level = PlayerPrefs.GetInt(PrefKeys.Level);
        var scores = saveData.highScores;
        if (level >= 1 && level <= scores.Length) Debug.Info("player" + "  Score : " + scores[level - 1]);
        if (scores.Length > 0) Debug.Info("Loading Star is  :  " + scores[0]);
    }

    /// <summary>What the title tells the player about a damaged player file, once; null when all was well.</summary>
    public string? LoadNotice => SessionOf(Runtime).loadNotice;

    /// <summary>The notice, handed over once: the title shows it and it is not shown again.</summary>
    public string? TakeLoadNotice()
    {
        var session = SessionOf(Runtime);
        var notice = session.loadNotice;
        session.loadNotice = null;
        return notice;
    }

    private void SetLoadNotice(string what, IReadOnlyList<string> kept)
    {
        string where = kept.Count == 0 ? ""
            : " The unreadable file was kept as " + string.Join(" and ", kept.Select(Path.GetFileName)) + " in " + Runtime.DataDir.Path + ".";
        SessionOf(Runtime).loadNotice = what + where;
    }

    /// <summary>Writes the live record to the player file, then reloads it and stores the leaderboard sum.
    /// Storage that refuses the write costs nothing: the record stays in memory and the old file on disk.</summary>
    public void Save()
    {
        if (saveData == null)
        {
            Debug.Error("There is no player record to save");
            return;
        }
        try
        {
            PlayerFile.Write(saveData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No reload here: it would bring back the old file and drop what the player just earned.
            Debug.Error("The player file could not be written, progress is kept in memory: " + e.Message);
            // The preferences are a file of their own and may still be written.
            PlayerPrefs.Save();
            return;
        }
        Debug.Info("Saved data is   " + nameof(SaveData));
        LoadScore_Leaderboard();
    }

    /// <summary>Reloads the record from the player file (a fresh copy of what was written last) and stores
    /// the sum of all best scores under "leaderboard_score"; an empty score list leaves the key absent.</summary>
    public void LoadScore_Leaderboard()
    {
        PlayerPrefs.DeleteKey(PrefKeys.LeaderboardScore);
        if (PlayerFile.Exists)
        {
            var read = PlayerFile.ReadCurrent();
            int[]? scores;
            if (read.Ok)
            {
                // The sum is of the scores as written (what was written was fitted and trimmed already).
                scores = read.Record!.highScores;
                Adopt(read.Record);
            }
            else
            {
                Debug.Error("The player file could not be reloaded, keeping the record in memory: " + read.Error);
                scores = saveData.highScores;
            }
            if (scores != null && scores.Length > 0)
            {
                long sum = 0;
                foreach (int s in scores) sum += s;
                PlayerPrefs.SetInt(PrefKeys.LeaderboardScore, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
                PlayerPrefs.Save();
            }
            Debug.Info("Close");
        }
        Debug.Info("Top highScore :  " + PlayerPrefs.GetInt(PrefKeys.LeaderboardScore));
    }

    protected override void OnApplicationQuit() => SaveOnce();

    protected override void OnDisable() => SaveOnce();

    /// <summary>Only the first quit or disable in a game saves; whichever instance gets there first writes its record.</summary>
    private void SaveOnce()
    {
        var session = SessionOf(Runtime);
        if (session.isSaving) return;
        session.isSaving = true;
        Save();
    }

    /// <summary>
    /// Makes a record read from a file (or downloaded) the live one, fitted to the world: arrays get
    /// one entry per level of the world (a file from before the world grew is lengthened with the
    /// authored values, one claiming more levels than there are is cut to the world), and values no
    /// game could have written are trimmed (<see cref="SaveDataLimits"/>).
    /// </summary>
    internal void Adopt(SaveData loaded)
    {
        var initial = _initial ?? saveData;
        int levels = initial.isActive?.Length ?? loaded.isActive?.Length ?? 0;
        var trimmed = SaveDataLimits.Trim(loaded, initial, levels);
        if (trimmed.Count > 0) Debug.Warning("The player record held values no game writes; trimmed: " + string.Join(", ", trimmed));
        saveData = loaded;
    }

    // ---------------------------------------------------------------- placing it in scenes

    public const string ObjectName = "GameData";

    /// <summary>Creates the "GameData" object as the title scene holds it, with the record the game ships
    /// with. Entering the title again makes a copy that removes itself.</summary>
    public static GameData Create(GameRuntime rt, int? levelCount = null)
    {
        var go = new GameObject(rt, ObjectName);
        var data = go.AddComponent<GameData>();
        data.saveData = SaveData.Initial(levelCount ?? WorldLevelCount.Read(rt.Log));
        return data;
    }

    /// <summary>For scenes opened directly (a level from the command line, tests): the live instance, or
    /// a new one when the title scene never ran. Never makes a second one.</summary>
    public static GameData Ensure(GameRuntime rt, int? levelCount = null)
    {
        if (rt.Services.Get<Session>() is { live: { } live } && live.gameObject.Exists()) return live;
        foreach (var o in rt.AllObjects)
        {
            if (o.destroyed) continue;
            var pending = o.GetComponent<GameData>();
            if (pending != null) return pending;
        }
        return Create(rt, levelCount);
    }
}
