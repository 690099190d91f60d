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
    /// A file that cannot be read leaves the record as it was (the backup is tried first).</summary>
    public void Load()
    {
        _initial ??= saveData.Clone();
        var result = PlayerFile.Load();
        if (!result.FileFound) return;
        if (result.Record == null)
        {
            Debug.Error("The player file could not be loaded, keeping the record as it was: " + result.Error);
            return;
        }
        if (result.FromBackup) Debug.Warning("Loaded the previous player file instead: " + result.Error);
        Adopt(result.Record);
        int level = PlayerPrefs.GetInt(PrefKeys.Level);
        var scores = saveData.highScores;
        if (level >= 1 && level <= scores.Length) Debug.Info("player" + "  Score : " + scores[level - 1]);
        if (scores.Length > 0) Debug.Info("Loading Star is  :  " + scores[0]);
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
                // The sum is of the scores as written; fitting the record to the world comes after.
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
    /// Makes a record read from a file the live one. A file from before the world grew has shorter
    /// arrays; they are lengthened with the authored values so every level of the world has its entry
    /// (the level screens index them by level number).
    /// </summary>
    internal void Adopt(SaveData loaded)
    {
        var initial = _initial ?? saveData;
        loaded.isActive = Fit(loaded.isActive, initial.isActive);
        loaded.highScores = Fit(loaded.highScores, initial.highScores);
        loaded.stars = Fit(loaded.stars, initial.stars);
        loaded.lifeTimeBooster ??= new LifeTimeBooster();
        saveData = loaded;
    }

    private static T[] Fit<T>(T[]? loaded, T[]? authored)
    {
        loaded ??= System.Array.Empty<T>();
        if (authored == null || loaded.Length >= authored.Length) return loaded;
        var fitted = new T[authored.Length];
        System.Array.Copy(authored, fitted, authored.Length);
        System.Array.Copy(loaded, fitted, loaded.Length);
        return fitted;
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
