namespace PastryMatch;

/// <summary>
/// One level's place on the world map. When the map starts it puts up the unlocked look (number,
/// muffins and the level start popup) or the locked look, once; a level unlocked later shows on the
/// next visit to the map.
/// </summary>
public sealed class LevelButton : Behaviour
{
    public GameObject? textLevel;
    public int level;
    public Prefab? activePrefab;
    public Prefab? lockedPrefab;
    public GameData? gameData;

    protected override void Start()
    {
        gameData = FindObjectOfType<GameData>();
        DecideSprite();
    }

    public void DecideSprite()
    {
        if (!gameData.Exists() || gameData.saveData == null) return;
        var unlocked = gameData.saveData.isActive;
        bool active = unlocked != null && level >= 1 && level <= unlocked.Length && unlocked[level - 1];
        var template = active ? activePrefab : lockedPrefab;
        if (template == null) return;
        var look = Instantiate(template, transform.position);
        look.SetParent(gameObject, worldPositionStays: false);
        if (!active) return; // a locked level shows no number
        // The keys start on the level the map opens on.
        if (look.GetComponent<Button>() is { } button && FindObjectOfType<MapScroller>()?.focusLevel == level) button.preferredFocus = true;
        var label = look.transform.Find("LevelText");
        if (label == null) return;
        textLevel = label.gameObject;
        ShowLevel();
    }

    public void ShowLevel() => LevelController.Show(textLevel, level);
}
