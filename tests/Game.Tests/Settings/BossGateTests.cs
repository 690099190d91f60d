/*
 * Checks when the map's boss button opens, which depends on how many levels are unlocked in the
 * save data. OpenMap writes the unlocked levels, loads the map and returns the button, so
 * preferences a test needs must be set before it is called.
 */
namespace PastryMatch.Tests.Settings;

/// <summary>The map's way into the boss level opens once the level before it has been won.</summary>
public class BossGateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GameRuntime Rt => _host.Runtime;

    public BossGateTests() => GameBoot.Configure(Rt);

    public void Dispose() => _host.Dispose();

    private Button OpenMap(int levels, int unlockedUpTo)
    {
        var data = GameData.Create(Rt, levels);
        Rt.FlushPending();
        // Levels count from zero here: unlockedUpTo = BossAfterLevel + 1 makes index
        // BossAfterLevel the last open one. This is written before the map loads, so the map is
        // built from it.
        for (int i = 0; i < levels; i++) data.saveData.isActive[i] = i < unlockedUpTo;
        _host.LoadScene(SceneNames.World);
        _host.Frames(2);
        return Rt.Find("Boss Level Button")!.GetComponent<Button>()!;
    }

    [Theory]
    [InlineData(WorldScene.BossAfterLevel, false)]     // playing the level before the boss: still shut
    [InlineData(WorldScene.BossAfterLevel + 1, true)]  // that level won, the next one open
    public void the_boss_waits_for_its_level(int unlockedUpTo, bool open)
    {
        var boss = OpenMap(WorldScene.BossAfterLevel + 5, unlockedUpTo);
        Assert.Equal(open, boss.interactable);
        Assert.Equal(!open, Rt.Find("Boss Padlock") != null);
        // The click goes through the host in both cases. A shut button must leave the player on
        // the map.
        _host.Click(boss);
        Assert.Equal(open ? SceneNames.Boss : SceneNames.World, Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void a_beaten_boss_says_so_on_the_map()
    {
        Rt.Prefs.SetInt(PrefKeys.BossBeaten, 1);
        var boss = OpenMap(WorldScene.BossAfterLevel + 5, WorldScene.BossAfterLevel + 1);
        Assert.Equal("Beaten", SceneKit.ButtonLabel(boss).text);
        Assert.True(boss.interactable);
    }

    /// <summary>
    /// The world has five levels. With four unlocked, index 4 is still shut and so is the boss;
    /// with five, the last level is open and the boss with it.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void in_a_world_shorter_than_the_boss_level_the_boss_opens_with_the_last_level(int unlockedUpTo, bool open)
        => Assert.Equal(open, OpenMap(5, unlockedUpTo).interactable);
}
