using System.Globalization;

namespace PastryMatch;

/// <summary>
/// The map's coin counter and its small shop: reward coins buy the boosters the level start popup
/// offers. A purchase adds the booster to the player record (saved at once) and takes the coins.
/// </summary>
public sealed class BoosterShop : Behaviour
{
    public const int CherryBombPrice = 40;
    public const int CassataPrice = 60;

    public GameObject? container;
    /// <summary>The coins on the map button.</summary>
    public Text? counterText;
    public Text? coinsText;
    public Text? cherryOwnedText, cassataOwnedText;
    public Button? buyCherryButton, buyCassataButton;

    private int _shownCoins = -1;

    public bool IsOpen => container != null && container.activeSelf;

    public void Open()
    {
        container?.SetActive(true);
        Refresh();
    }

    public void Close() => container?.SetActive(false);

    public void BuyCherryBomb() => Buy(CherryBombPrice, cherry: true);

    public void BuyCassata() => Buy(CassataPrice, cherry: false);

    private void Buy(int price, bool cherry)
    {
        var data = FlowRecord.Live(this);
        if (data == null || Coins.Balance(PlayerPrefs) < price) return;
        var record = data.saveData;
        if ((cherry ? record.quantityCherryBombBooster : record.quantityCassataBooster) >= SaveDataLimits.MaxBoosters) return;
        // The booster reaches the file before the coins go: a crash between the two costs the player nothing.
        if (cherry) record.quantityCherryBombBooster++;
        else record.quantityCassataBooster++;
        data.Save();
        Coins.TrySpend(PlayerPrefs, price);
        Debug.Info($"Bought a booster for {price} coins; {Coins.Balance(PlayerPrefs)} left.");
        Refresh();
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        // Claims on the map add coins while the shop's counter is on screen.
        if (Coins.Balance(PlayerPrefs) != _shownCoins) Refresh();
    }


    private void Refresh()
    {
        int coins = Coins.Balance(PlayerPrefs);
        _shownCoins = coins;
        string text = coins.ToString(CultureInfo.InvariantCulture);
        if (counterText != null) counterText.text = text;
        if (coinsText != null) coinsText.text = "You have " + text + " coins";
        var record = FlowRecord.Live(this)?.saveData;
        if (cherryOwnedText != null) cherryOwnedText.text = "Owned: " + (record?.quantityCherryBombBooster ?? 0);
        if (cassataOwnedText != null) cassataOwnedText.text = "Owned: " + (record?.quantityCassataBooster ?? 0);
        if (buyCherryButton != null) buyCherryButton.interactable = record != null && coins >= CherryBombPrice;
        if (buyCassataButton != null) buyCassataButton.interactable = record != null && coins >= CassataPrice;
    }

    // ------------------------------------------------------------------ building

    /// <summary>The coin counter at the map's top-left corner and the shop it opens, closed.</summary>
    public static BoosterShop Build(GameObject mapCanvas)
    {
        var rt = mapCanvas.Runtime;
        var canvas = SceneKit.Canvas(rt, "Shop Canvas", sortingOrder: 40);
        var shop = canvas.AddComponent<BoosterShop>(); // on the canvas: the shop itself starts hidden

        var counter = SceneKit.Button(mapCanvas, "Coin Shop Button", "", 0f, 0f, 100, 90, 170, 96, shop.Open, SceneKit.Cream, 40);
        var coin = SceneKit.Rect(counter.gameObject, "Coin", 0f, 0.5f, 40, 0, 64, 64);
        var coinImage = coin.AddComponent<Image>();
        coinImage.sprite = Art.Coin;
        coinImage.preserveAspect = true;
        coinImage.raycastTarget = false;
        shop.counterText = SceneKit.ButtonLabel(counter);
        shop.counterText.GetComponent<UIRect>()!.At(0.5f, 0.5f, 30, 0, 100, 80);
        shop.counterText.color = SceneKit.Chocolate;

        var container = SceneKit.Dim(canvas, "Shop Container", 0.55f);
        var panel = SceneKit.Panel(container, "Shop Panel", 0.5f, 0.5f, 0, 0, 620, 720);
        SceneKit.Label(panel, "Booster Shop", 0.5f, 0f, 560, 80, 52, SceneKit.Strawberry, y: 60, name: "Shop Title");
        shop.coinsText = SceneKit.Label(panel, "", 0.5f, 0f, 560, 50, 34, SceneKit.Chocolate, y: 130, name: "Shop Coins");
        (shop.cherryOwnedText, shop.buyCherryButton) = Row(panel, "Cherry Bomb", Art.CherryBomb, CherryBombPrice, 250, shop.BuyCherryBomb);
        (shop.cassataOwnedText, shop.buyCassataButton) = Row(panel, "Cassata", Art.Cassata, CassataPrice, 430, shop.BuyCassata);
        SceneKit.Label(panel, "Claim rewards on the map to earn coins.", 0.5f, 1f, 580, 40, 26, SceneKit.Chocolate, y: -175, name: "Shop Hint");
        SceneKit.Label(panel, "Esc: close", 0.5f, 1f, 580, 36, 24, SceneKit.Chocolate, y: -140, name: "Escape Hint");
        SceneKit.WithIcon(SceneKit.Button(panel, "Shop Close Button", "Done", 0.5f, 1f, 0, -75, 280, 100, shop.Close, SceneKit.Mint, 44), "check");
        // The back key closes the shop first (the map's own back waits under it), so does a press beside it.
        SceneKit.Dismissable(container, container, panel, shop.Close);
        container.SetActive(false);
        shop.container = container;
        return shop;
    }

    private static (Text Owned, Button Buy) Row(GameObject panel, string name, Sprite icon, int price, float y, Action buy)
    {
        var row = SceneKit.Rect(panel, name + " Row", 0.5f, 0f, 0, y, 560, 150);
        var iconGo = SceneKit.Rect(row, "Icon", 0f, 0.5f, 70, 0, 120, 120);
        var img = iconGo.AddComponent<Image>();
        img.sprite = icon;
        img.preserveAspect = true;
        img.raycastTarget = false;
        SceneKit.Label(row, name, 0f, 0.5f, 230, 50, 34, SceneKit.Chocolate, x: 260, y: -22, alignment: TextAnchor.MiddleLeft);
        var owned = SceneKit.Label(row, "", 0f, 0.5f, 230, 40, 28, SceneKit.Chocolate, x: 260, y: 24, alignment: TextAnchor.MiddleLeft, name: name + " Owned");
        var button = SceneKit.Button(row, "Buy " + name, "Buy " + price, 1f, 0.5f, -90, 0, 170, 90, buy, SceneKit.Caramel, 34);
        return (owned, button);
    }
}
