namespace PastryMatch;

/// <summary>The title's play button, and the home of the title's account panels.</summary>
public partial class StartGameController : Behaviour
{
    /// <summary>The panel offering the e-mail login.</summary>
    public GameObject? panelConfirm;

    /// <summary>The e-mail login panel.</summary>
    public GameObject? panelLogin;

    public void StartGame() => SceneManager.LoadScene(SceneNames.World);
}

/// <summary>A button that opens the scene named <see cref="sceneName"/>; it wires itself to its button.</summary>
public sealed class switch_scenes : Behaviour
{
    public string sceneName = "";

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button == null || string.IsNullOrEmpty(sceneName)) return;
        button.onClick.AddListener(() => SceneManager.LoadScene(sceneName));
    }
}
