/*
 * Follows reward coins from the map's counter into booster purchases, by clicking through the shop
 * on a headless host. The coins shown are the total of claimed rewards less the coins spent, so
 * buying raises the second number and leaves the first alone. Game data must exist before the map
 * scene is loaded.
 */
namespace PastryMatch.Tests.Rewards;

/// <summary>Reward coins on the map, spent on boosters in the shop.</summary>
public class BoosterShopTests
{
    /// <summary>
    /// Destroyed objects can still be listed, so they are skipped. First throws when no live object
    /// has the name.
    /// </summary>
    private static GameObject Named(GameRuntime rt, string name) => rt.AllObjects.First(o => !o.destroyed && o.name == name);

    private static Button ButtonNamed(GameRuntime rt, string name) => Named(rt, name).GetComponent<Button>()!;

    [Fact]
    public void coins_from_rewards_show_on_the_map_and_buy_boosters_the_total_of_claims_keeping_its_meaning()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        GameBoot.Configure(rt);
        GameData.Create(rt, 3);
        rt.FlushPending();
        rt.Prefs.SetInt(PrefKeys.RewardTotal, 100);
        host.LoadScene(SceneNames.World);
        host.Frames(2);
        string Counter() => SceneKit.ButtonLabel(ButtonNamed(rt, "Coin Shop Button")).text;
        Assert.Equal("100", Counter());

        host.Click(ButtonNamed(rt, "Coin Shop Button"));
        Assert.True(Named(rt, "Shop Container").activeSelf);
        host.Click(ButtonNamed(rt, "Buy Cherry Bomb"));
        host.Click(ButtonNamed(rt, "Buy Cassata"));
        var saved = PlayerFileReader.ReadFile(Path.Combine(rt.DataDir.Path, PlayerFile.FileName)).Record!;
        Assert.Equal((2, 2), (saved.quantityCherryBombBooster, saved.quantityCassataBooster));
        Assert.Equal("0", Counter());
        Assert.Equal(100, rt.Prefs.GetInt(PrefKeys.RewardTotal));
        // A new Prefs reads the file, which proves the spending was saved.
        Assert.Equal(100, new Prefs(rt.DataDir.File("prefs.json")).GetInt(PrefKeys.CoinsSpent));

        // Nothing left to spend: the buttons say so and do nothing.
        Assert.False(ButtonNamed(rt, "Buy Cherry Bomb").interactable);
        // Invoking the event goes past the disabled button, so the purchase itself must refuse.
        ButtonNamed(rt, "Buy Cherry Bomb").onClick.Invoke();
        Assert.Equal(2, GameData.gameData!.saveData.quantityCherryBombBooster);

        // A claimed reward brings coins, shown at once.
        host.Click(ButtonNamed(rt, "Shop Close Button"));
        var timed = rt.FindObjectOfType<TimedRewards>()!;
        Assert.True(timed.ClaimPrize());
        host.Frames(1);
        // 100 plus the reward, less 100 spent, leaves the reward alone.
        Assert.Equal(timed.rewards[0].amount.ToString(), Counter());
    }
}
