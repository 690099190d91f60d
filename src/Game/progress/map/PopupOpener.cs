using System.Numerics;

namespace PastryMatch;

/// <summary>
/// Opens a popup over the scene's canvas, and shows the rating of the level whose unlocked look it
/// sits on (the look is a child of its <see cref="LevelButton"/>).
/// </summary>
public class PopupOpener : Behaviour
{
    public Prefab? popupPrefab;
    public Canvas? m_canvas;
    public GameData? gameData;
    public LevelButton? levelController;
    public Color enabledColor = Color.White;
    public Color disabledColor = Color.Grey;
    public Image? leftStarImage, middleStarImage, rightStarImage;

    protected override void Start()
    {
        m_canvas = Runtime.Find("Canvas")?.GetComponent<Canvas>();
        gameData = FindObjectOfType<GameData>();
        levelController = gameObject.Parent?.GetComponent<LevelButton>();
        ShowStartOnButton();
    }

    public void ShowStartOnButton()
    {
        if (levelController == null) return;
        var rating = MuffinTint.StoredRating(gameData.Exists() ? gameData.saveData : null, levelController.level);
        if (rating is int r) MuffinTint.Apply(r, enabledColor, disabledColor, leftStarImage, middleStarImage, rightStarImage);
    }

    public virtual void OpenPopup()
    {
        var popup = InstantiatePopup(popupPrefab, m_canvas);
        if (popup == null) return;
        popup.transform.localScale = Vector3.Zero; // the opening animation grows it
        popup.GetComponent<Popup>()?.Open();
    }

    /// <summary>A new popup, active, a child of the canvas in the canvas's own placement.</summary>
    internal GameObject? InstantiatePopup(Prefab? template, Canvas? canvas)
    {
        if (template == null) return null;
        var popup = Instantiate(template);
        popup.SetActive(true);
        if (canvas != null) popup.SetParent(canvas.gameObject, worldPositionStays: false);
        return popup;
    }
}

/// <summary>A plain popup opener (a panel over the title or the map).</summary>
public partial class SimplePopupOpener : Behaviour
{
    public Prefab? popupPrefab;
    public Canvas? m_canvas;

    public virtual void OpenPopup()
    {
        m_canvas ??= Runtime.Find("Canvas")?.GetComponent<Canvas>();
        if (popupPrefab == null) return;
        var popup = Instantiate(popupPrefab);
        popup.SetActive(true);
        popup.transform.localScale = Vector3.Zero;
        if (m_canvas != null) popup.SetParent(m_canvas.gameObject, worldPositionStays: false);
        popup.GetComponent<Popup>()?.Open();
    }
}
