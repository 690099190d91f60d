using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Builds the world map scene "World": the world's levels on a winding path that the mouse wheel or
/// a drag scrolls (level 1 at the bottom), the lives display, the way back to the title and the entry
/// to the boss level.
/// </summary>
public static class WorldScene
{
    /// <summary>Reference pixels between two levels along the map.</summary>
    public const float LevelSpacing = 200f;

    /// <summary>The boss level opens once this level (counted from 1) has been won.</summary>
    public const int BossAfterLevel = 20;
    private const float BottomMargin = 300f;
    private const float TopMargin = 520f;
    private const float Swing = 210f;

    public static void Build(GameRuntime rt)
    {
        rt.Screen.orientation = ScreenOrientation.Portrait;
        SceneKit.Camera(rt, 6f, background: Color.Hex(0xCDEBC5));
        var data = GameData.Ensure(rt);
        int levels = Math.Max(1, data.saveData?.isActive?.Length ?? WorldLevelCount.Read(rt.Log));

        var canvas = SceneKit.Canvas(rt, "Canvas");
        var backdrop = SceneKit.Fill(canvas, "Backdrop");
        backdrop.AddComponent<Image>().sprite = Art.Backdrop("map");

        var map = BuildMap(canvas, levels);
        // A level a win just opened plays its unlocking.
        map.AddComponent<MapUnlockShow>();
        var scroller = map.AddComponent<MapScroller>();
        scroller.content = map.GetComponent<UIRect>();
        scroller.backdrop = backdrop;
        // The map opens on the furthest level the player has reached.
        scroller.openAt = LevelPosition(Furthest(data, levels), levels).Y;
        scroller.focusLevel = Furthest(data, levels);

        BuildLives(canvas);
        // The rewards' map buttons sit at the left and right edges below the lives display.
        RewardPanels.Build(canvas);
        // Their coins buy boosters in the shop behind the coin counter.
        BoosterShop.Build(canvas);
        BuildBottomBar(canvas, BossOpen(data));
        var settings = SettingsPanel.Build(rt);
        SettingsPanel.OpenButton(canvas, settings, 1f, 0f, -76, 90, 96);
    }

    /// <summary>The centre of level n's button, in reference pixels from the map's top-centre.</summary>
    public static Vector2 LevelPosition(int n, int levels)
    {
        float height = MapHeight(levels);
        float y = height - BottomMargin - (n - 1) * LevelSpacing;
        return new Vector2(PathX(n - 1), y);
    }

    public static float MapHeight(int levels) => BottomMargin + TopMargin + (levels - 1) * LevelSpacing;

    private static float PathX(float index) => MathF.Sin(index * 0.9f) * Swing;

    private static GameObject BuildMap(GameObject canvas, int levels)
    {
        var rt = canvas.Runtime;
        float height = MapHeight(levels);
        var map = new GameObject(rt, "Map");
        map.SetParent(canvas, false);
        var rect = map.AddComponent<UIRect>();
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.sizeDelta = new Vector2(720, height);

        // The path first, so it runs under the level buttons.
        var path = SceneKit.Rect(map, "Path", 0.5f, 0f, 0, 0, 0, 0);
        for (int n = 1; n < levels + 1; n++)
        {
            float fromY = LevelPosition(n, levels).Y;
            int steps = n < levels ? 5 : 0;
            for (int s = 1; s < steps; s++)
            {
                float f = s / (float)steps;
                var dot = SceneKit.Rect(path, $"Crumb {n}.{s}", 0.5f, 0f, PathX(n - 1 + f), fromY - f * LevelSpacing, 26, 26);
                SceneKit.Box(dot, SceneKit.Cream, 13, SceneKit.Caramel, 4).raycastTarget = false;
            }
        }
        // The path leads on past the last level to the cake house at the top of the world.
        float lastY = LevelPosition(levels, levels).Y;
        for (int s = 1; s < 4; s++)
        {
            var dot = SceneKit.Rect(path, $"Crumb end.{s}", 0.5f, 0f, PathX(levels - 1 + s * 0.2f), lastY - s * 55, 26, 26);
            SceneKit.Box(dot, SceneKit.Cream, 13, SceneKit.Caramel, 4).raycastTarget = false;
        }
        var house = SceneKit.Rect(map, "Cake House", 0.5f, 0f, PathX(levels - 1 + 0.9f), lastY - 300, 260, 260);
        var houseImage = house.AddComponent<Image>();
        houseImage.sprite = Art.CakeHouse;
        houseImage.preserveAspect = true;
        houseImage.raycastTarget = false;

        for (int n = 1; n <= levels; n++)
        {
            var p = LevelPosition(n, levels);
            // Sweets stand beside the path, on the side it swings away from.
            if (n % 2 == 0)
            {
                float side = PathX(n - 1) > 0 ? -1 : 1;
                var sweet = SceneKit.Rect(map, "Sweet " + n, 0.5f, 0f, side * 250, p.Y - 20, 96, 144);
                var si = sweet.AddComponent<Image>();
                si.sprite = n % 4 == 0 ? Art.CandyCane : Art.Lollipop;
                si.preserveAspect = true;
                si.raycastTarget = false;
            }
            var place = SceneKit.Rect(map, "Level " + n, 0.5f, 0f, p.X, p.Y, MapTemplates.NodeSize, MapTemplates.NodeSize);
            var button = place.AddComponent<LevelButton>();
            button.level = n;
            button.activePrefab = MapTemplates.ActiveLevel;
            button.lockedPrefab = MapTemplates.LockedLevel;
        }
        return map;
    }

    /// <summary>The highest unlocked level.</summary>
    private static int Furthest(GameData data, int levels)
    {
        int furthest = 1;
        var unlocked = data.saveData?.isActive;
        if (unlocked != null)
            for (int i = 0; i < unlocked.Length && i < levels; i++) if (unlocked[i]) furthest = i + 1;
        return furthest;
    }

    private static void BuildLives(GameObject canvas)
    {
        var panel = SceneKit.Panel(canvas, "Lives", 0.5f, 0f, 0, 90, 330, 110);
        var heartGo = SceneKit.Rect(panel, "Heart", 0f, 0.5f, 62, 0, 104, 104);
        var heart = heartGo.AddComponent<Image>();
        heart.sprite = Art.Heart;
        heart.preserveAspect = true;
        var count = SceneKit.Label(heartGo, "", 0.5f, 0.5f, 90, 70, 44, Color.White, y: -4, name: "Life Counter");
        count.outlineColor = SceneKit.Chocolate;
        var time = SceneKit.Label(panel, "", 1f, 0.5f, 200, 80, 52, SceneKit.Chocolate, x: -112, name: "Life Time");
        var lives = panel.AddComponent<LifeManager>();
        lives.lifeCounterText = count;
        lives.lifeTimeText = time;
    }

    /// <summary>True once the level before the boss is won (the level after it is unlocked), or in a world too short to have that level.</summary>
    public static bool BossOpen(GameData data)
    {
        var unlocked = data.saveData?.isActive;
        if (unlocked == null) return false;
        if (unlocked.Length <= BossAfterLevel) return unlocked.Length > 0 && unlocked[^1];
        return unlocked[BossAfterLevel];
    }

    private static void BuildBottomBar(GameObject canvas, bool bossOpen)
    {
        var back = SceneKit.WithIcon(SceneKit.Button(canvas, "Back Button", "Back", 0f, 1f, 150, -80, 240, 100, static () => { }, SceneKit.Caramel, 40), "back");
        back.gameObject.AddComponent<switch_scenes>().sceneName = SceneNames.Title;
        // The back key does what the Back button does, once no popup is open.
        BackHandler.On(canvas, () => canvas.Runtime.Scenes.LoadScene(SceneNames.Title), sceneLevel: true);

        var boss = SceneKit.Button(canvas, "Boss Level Button", "Boss", 1f, 1f, -150, -96, 240, 132, static () => { }, SceneKit.Chocolate, 40);
        var label = SceneKit.ButtonLabel(boss);
        // Right of the boss's face, never under it.
        label.GetComponent<UIRect>()!.At(0.5f, 0.5f, 52, 0, 124, 110);
        var face = SceneKit.Rect(boss.gameObject, "Boss Face", 0f, 0.5f, 62, 0, 96, 96);
        var img = face.AddComponent<Image>();
        img.sprite = Art.Boss;
        img.preserveAspect = true;
        img.raycastTarget = false;
        var entry = boss.gameObject.AddComponent<BossEntry>();
        entry.noLivesText = SceneKit.Label(canvas, "", 1f, 1f, 420, 40, 26, SceneKit.Strawberry, x: -230, y: -186, alignment: TextAnchor.MiddleRight, name: "Boss No Lives Text");
        entry.noLivesText.outlineColor = Color.White;
        boss.interactable = bossOpen;
        if (bossOpen && canvas.Runtime.Prefs.GetInt(PrefKeys.BossBeaten) == 1)
        {
            label.text = "Beaten";
            label.fontSize = 32;
        }
        if (!bossOpen)
        {
            // Still shut: a padlock on the boss and the level that opens it.
            label.text = "Level " + BossAfterLevel;
            label.fontSize = 30;
            var lockGo = SceneKit.Rect(face, "Boss Padlock", 0.5f, 0.5f, 0, 8, 64, 64);
            var padlock = lockGo.AddComponent<Image>();
            padlock.sprite = Art.Padlock;
            padlock.preserveAspect = true;
            padlock.raycastTarget = false;
        }
    }
}
