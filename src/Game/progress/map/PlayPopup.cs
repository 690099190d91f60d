namespace PastryMatch;

/// <summary>Opens the level start popup from an unlocked level on the map.</summary>
public sealed class PlayPopupOpener : PopupOpener
{
    public override void OpenPopup()
    {
        var popupObject = InstantiatePopup(popupPrefab, m_canvas);
        if (popupObject == null) return;
        var popup = popupObject.GetComponent<PlayPopup>();
        if (popup != null && levelController != null)
        {
            int n = levelController.level;
            var record = gameData.Exists() ? gameData.saveData : null;
            int stars = MuffinTint.StoredRating(record, n) ?? 0;
            popup.SetLevelTitle(n);
            popup.SetAchievedStars(stars);
            if (record != null) popup.SetBooster(record);
            Debug.Info("Star  :   " + stars);
            PlayerPrefs.SetInt(PrefKeys.Level, n);
            PlayerPrefs.Save();
        }
        popupObject.GetComponent<Popup>()?.Open();
    }
}

/// <summary>
/// The level start popup: the level's number and rating, a toggle for each booster the player owns,
/// and the play button that stores the choices, takes the chosen boosters and opens the level.
/// </summary>
public sealed class PlayPopup : Popup
{
    public const string BoosterContainerTag = "BoosterContainer";

    public Color enabledColor = Color.White;
    public Color disabledColor = Color.Grey;
    public GameData? gameData;
    public Image? leftStarImage, middleStarImage, rightStarImage;
    public GameObject? textLevel;
    public GameObject? textTitle;
    public Prefab? boosterCassataButton;
    public Prefab? boosterCherryBombButton;
    public int levelSelected;
    public int cherryBoosterFlag;
    public int cassataBoosterFlag;

    protected override void Start() => gameData ??= FindObjectOfType<GameData>();

    public void SetLevelTitle(int level)
    {
        var headline = transform.Find("Headline");
        var levelLabel = headline?.Find("LevelText");
        var titleLabel = headline?.Find("TitleText");
        levelSelected = level;
        if (levelLabel == null) return;
        textLevel = levelLabel.gameObject;
        var t = textLevel.GetComponent<Text>();
        if (t != null) t.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (titleLabel == null) return;
        textTitle = titleLabel.gameObject;
        var title = textTitle.GetComponent<Text>();
        if (title != null) title.text = "Level ";
    }

    public void SetAchievedStars(int rating)
        => MuffinTint.Apply(rating, enabledColor, disabledColor, leftStarImage, middleStarImage, rightStarImage);

    /// <summary>A toggle for each booster the player has at least one of.</summary>
    public void SetBooster(SaveData record)
    {
        var container = FindWithTag(BoosterContainerTag);
        if (record.quantityCassataBooster >= 1) AddToggle(boosterCassataButton, container);
        if (record.quantityCherryBombBooster >= 1) AddToggle(boosterCherryBombButton, container);
        if (container != null) LayOut(container);
    }

    private void AddToggle(Prefab? template, GameObject? container)
    {
        if (template == null) return;
        var toggle = Instantiate(template, transform.position);
        if (container != null) toggle.SetParent(container, worldPositionStays: true);
    }

    /// <summary>Toggles side by side, centred in the container.</summary>
    private static void LayOut(GameObject container)
    {
        const float gap = 40f;
        var rects = new List<UIRect>();
        foreach (var child in container.Children)
        {
            var r = child.GetComponent<UIRect>();
            if (r != null) rects.Add(r);
        }
        float total = -gap;
        foreach (var r in rects) total += r.sizeDelta.X + gap;
        float x = -total / 2f;
        foreach (var r in rects)
        {
            r.anchorMin = r.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            r.anchoredPosition = new System.Numerics.Vector2(x + r.sizeDelta.X * r.pivot.X, 0);
            x += r.sizeDelta.X + gap;
        }
    }

    /// <summary>Where the popup says why Play did nothing (shown only then).</summary>
    public Text? noLivesText;

    /// <summary>
    /// The play button. Without a life (and no unlimited-lives period) nothing starts and the popup says
    /// why and when the next life comes. The chosen boosters are only remembered here: each is taken
    /// from the record when it is placed on the board, and only if one is owned then.
    /// </summary>
    public void StartLevelGame()
    {
        gameData ??= FindObjectOfType<GameData>();
        var record = gameData.Exists() ? gameData.saveData : null;
        if (record == null) return;
        if (!LifeRules.CanPlay(record, PlayerPrefs, Runtime.Clock))
        {
            _tellingNoLives = true;
            ShowNoLives(record);
            return;
        }
        PlayerPrefs.SetInt(PrefKeys.CurrentLevel, levelSelected - 1);
        PlayerPrefs.SetInt(PrefKeys.CherryBooster, cherryBoosterFlag);
        PlayerPrefs.SetInt(PrefKeys.CassataBooster, cassataBoosterFlag);
        SceneManager.LoadScene(SceneNames.Main);
    }

    private bool _tellingNoLives;

    protected override void Update()
    {
        if (!_tellingNoLives || !gameData.Exists() || gameData.saveData == null) return;
        ShowNoLives(gameData.saveData);
    }

    private void ShowNoLives(SaveData record)
    {
        if (noLivesText == null) return;
        string line = LifeRules.CanPlay(record, PlayerPrefs, Runtime.Clock) ? "A life is back: tap Play." : LifeRules.NoLivesText(record, Runtime.Clock);
        if (noLivesText.text != line) noLivesText.text = line;
        noLivesText.gameObject.SetActive(true);
    }
}

/// <summary>A booster toggle in the level start popup: a count badge, or a check mark while chosen.</summary>
public sealed class EnableBooster : Behaviour
{
    public Prefab? amountCircle;
    public GameData? gameData;
    public Prefab? checkedButton;
    public GameObject? amountCircleGO;
    public PlayPopup? playPopup;
    public bool isCherry;
    public bool isSelected;
    public bool isCassata;

    protected override void Start()
    {
        playPopup = gameObject.GetComponentInParent<PlayPopup>() ?? FindObjectOfType<PlayPopup>();
        gameData = FindObjectOfType<GameData>();
        SetCircle(amountCircle);
    }

    public void SetCircle(Prefab? template)
    {
        if (template == null) return;
        // The template's own placement becomes its place on the toggle.
        var circle = Instantiate(template);
        circle.SetParent(gameObject, worldPositionStays: false);
        amountCircleGO = circle;
        if (isSelected) return;
        var badge = circle.GetComponent<SetAmountCircle>();
        var record = gameData.Exists() ? gameData.saveData : null;
        if (badge == null || record == null) return;
        if (isCherry) badge.setTextAmount(record.quantityCherryBombBooster);
        else if (isCassata) badge.setTextAmount(record.quantityCassataBooster);
    }

    public void SetCherryBooster()
    {
        bool on = Flip();
        if (playPopup != null) playPopup.cherryBoosterFlag = on ? 1 : 0;
    }

    public void SetCassataBooster()
    {
        bool on = Flip();
        if (playPopup != null) playPopup.cassataBoosterFlag = on ? 1 : 0;
    }

    private bool Flip()
    {
        isSelected = !isSelected;
        if (amountCircleGO.Exists()) Destroy(amountCircleGO);
        SetCircle(isSelected ? checkedButton : amountCircle);
        return isSelected;
    }
}

/// <summary>The count badge of a booster toggle.</summary>
public sealed class SetAmountCircle : Behaviour
{
    public Text? amountText;

    public void setTextAmount(int amount)
    {
        if (amountText != null) amountText.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
