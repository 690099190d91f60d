// Temporary stand-ins for the grid controller and the player record while their own files are
// being written; this file goes away the moment the real ones reach main. Never merged into main.
using System.Collections;

namespace PastryMatch;

public sealed class Board : Behaviour
{
    public World? world;
    public int level;
    public GameState currentState = GameState.pause;
    public int[] scoreGoals = Array.Empty<int>();
    public bool isTutorial;
    public bool destroyRoutine;
    public bool findAllMatchesCoFlag;
    public bool deadLockedRoutine;
    public int basePieceValue = 20;
    public int streakValue = 1;

    public IEnumerator StartDialogue() { yield break; }
}

[Serializable]
public sealed class LifeTimeBooster
{
    public DateTime? lifeDateTimeBonus;
    public float lifeDateTimerBonus;
}

[Serializable]
public sealed class SaveData
{
    public bool[] isActive = Array.Empty<bool>();
    public int[] highScores = Array.Empty<int>();
    public int[] stars = Array.Empty<int>();
    public int life = 5;
    public DateTime? lifeDateTime;
    public LifeTimeBooster lifeTimeBooster = new();
    public int quantityCherryBombBooster = 1;
    public int quantityCassataBooster = 1;
    public int quantityFortuneBombBooster;

    public static SaveData Initial(int levelCount)
    {
        var r = new SaveData { isActive = new bool[levelCount], highScores = new int[levelCount], stars = new int[levelCount] };
        r.isActive[0] = true;
        return r;
    }
}

public sealed class GameData : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameRuntime, GameData> Live = new();
    public static GameData? gameData => GameRuntime.Current is { } rt && Live.TryGetValue(rt, out var g) && g.Exists() ? g : null;
    public SaveData saveData = new();
    public int SaveCount;
    protected override void Awake() { if (!Live.TryGetValue(Runtime, out var g) || !g.Exists()) Live.AddOrUpdate(Runtime, this); }
    public void Save() { SaveCount++; Debug.Info("Saved data is   SaveData"); }

    public static GameData Create(GameRuntime rt, int? levelCount = null)
    {
        var go = new GameObject(rt, "GameData");
        var data = go.AddComponent<GameData>();
        data.saveData = SaveData.Initial(levelCount ?? 1);
        go.DontDestroyOnLoad = true;
        return data;
    }
}
