namespace PastryMatch;

/// <summary>A level-number label: shows <see cref="level"/> in its "LevelText" child.</summary>
public sealed class LevelController : Behaviour
{
    public GameObject? textLevel;
    public int level;

    protected override void Start()
    {
        textLevel = transform.Find("LevelText")?.gameObject;
        ShowLevel();
    }

    public void ShowLevel() => Show(textLevel, level);

    /// <summary>A label without a text component is left as it was made.</summary>
    internal static void Show(GameObject? label, int level)
    {
        if (!label.Exists()) return;
        var text = label.GetComponent<Text>();
        if (text != null) text.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
