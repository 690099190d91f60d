namespace PastryMatch;

/// <summary>
/// The games-service sign-in and its one leaderboard, the sum of the best scores of all levels
/// ("leaderboard_score"), posted whenever the leaderboard is opened. Lives across scenes.
/// </summary>
public class GPGSScript : Behaviour
{
    public const string ObjectName = "GPGS";
    public const string DefaultLeaderboardId = "sum_of_best_scores";

    /// <summary>True while the player is signed in to the games service as far as the game knows.</summary>
    public bool isGoogleServices;

    /// <summary>The score posted last.</summary>
    public int _LeaderboardScore1;

    /// <summary>The one leaderboard's identifier (a deployment setting).</summary>
    public string leaderboardId = DefaultLeaderboardId;

    /// <summary>The instance enabled last.</summary>
    public static GPGSScript? GPSS_
    {
        get => OnlineSession.Current?.gpgs is { } g && g.gameObject.Exists() ? g : null;
        set { if (OnlineSession.Current is { } s) s.gpgs = value; }
    }

    private IGamesService Games => OnlineServices.For(Runtime).Games;

    /// <summary>The report sent last; the leaderboard screen waits for it so it shows the new sum.</summary>
    internal Task<bool> LastReport { get; private set; } = Task.FromResult(true);

    protected override void OnEnable()
    {
        var services = OnlineServices.For(Runtime);
        services.Attach();
        Debug.Info("Games service: debug logging on, active as the social platform");
        GPSS_ = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>The title's games-service button: a first successful sign-in opens the scene at build index 1.</summary>
    public void SignIn_splash() => SignInCore(loadScene: true);

    /// <summary>The account panel's games-service button.</summary>
    public void SignIn() => SignInCore(loadScene: false);

    /// <summary>Counts sign-outs: an answer to a sign-in that a later sign-out overtook is not the player's wish.</summary>
    private int _signOuts;

    private void SignInCore(bool loadScene)
    {
        var services = OnlineServices.For(Runtime);
        if (services.Games.IsAuthenticated) return;
        int signOuts = _signOuts;
        ContinueOnGameThread(services.Games.AuthenticateAsync(), t =>
        {
            if (!gameObject.Exists()) return;
            if (signOuts != _signOuts)
            {
                // The player chose the e-mail login (or signed out) while this sign-in was on its way.
                Debug.Info("A games sign-in answered after the player left it; they stay signed out");
                if (t.IsCompletedSuccessfully && t.Result) Games.SignOut();
                return;
            }
            if (t.IsCompletedSuccessfully && t.Result)
            {
                Debug.Info("Authenticated !");
                isGoogleServices = true;
                if (loadScene) SceneManager.LoadScene(1);
            }
            else
            {
                Debug.Info("Failed Authentication");
                isGoogleServices = false;
            }
        });
    }

    public void ReportProgress_Leaderboard1()
    {
        int score = PlayerPrefs.GetInt(PrefKeys.LeaderboardScore);
        Debug.Info("RANKING show leaderboard :Score:   " + score);
        _LeaderboardScore1 = score;
        // The result does not matter to the game; the screen only waits for it to finish.
        LastReport = Games.ReportScoreAsync(score, leaderboardId);
    }

    public void OnclickShowLeaderboard_Level()
    {
        ReportProgress_Leaderboard1();
        ShowLeaderboardUI();
    }

    /// <summary>The service's leaderboard screen over the game.</summary>
    public void ShowLeaderboardUI()
    {
        var canvas = Runtime.Find("Canvas") ?? SceneKit.Canvas(Runtime, "Canvas");
        OnlinePanels.BuildLeaderboardScreen(canvas, this);
    }

    public void logOut()
    {
        _signOuts++;
        Games.SignOut();
    }

    public override string ToString() => gameObject.name + " (" + nameof(GPGSScript) + ")";

    /// <summary>The games-service object as the title holds it: one per game, kept across scenes.</summary>
    public static GPGSScript Ensure(GameRuntime rt)
    {
        var session = OnlineSession.Of(rt);
        if (session.gpgs is { } g && g.gameObject.Exists()) return g;
        var go = new GameObject(rt, ObjectName) { DontDestroyOnLoad = true };
        var script = go.AddComponent<GPGSScript>();
        session.gpgs = script;
        return script;
    }
}

/// <summary>The account choice panel: games service or e-mail login.</summary>
public class Login_FB_Gpgs : Behaviour
{
    public GameObject? btnGpgsLogin;
    public GameObject? btnFBLogin;

    /// <summary>Set when the player chose the e-mail login; read once by the title.</summary>
    public static bool loginByFB
    {
        get => OnlineSession.Current?.loginByFB ?? false;
        set { if (OnlineSession.Current is { } s) s.loginByFB = value; }
    }

    public void onclicksigninGPGS()
    {
        AuthManager.isFBLogin = false;
        var g = GPGSScript.GPSS_;
        if (g == null) return;
        g.isGoogleServices = true;
        g.SignIn();
    }

    public void onclickLoginFB()
    {
        var g = GPGSScript.GPSS_;
        g?.logOut();
        loginByFB = true;
        if (g != null) g.isGoogleServices = false;
        SceneManager.LoadScene(0);
    }

    public void BtnEnable()
    {
        var fb = btnFBLogin?.GetComponent<Button>();
        var gp = btnGpgsLogin?.GetComponent<Button>();
        if (AuthManager.isFBLogin)
        {
            if (fb != null) fb.interactable = false;
            if (gp != null) gp.interactable = true;
        }
        else
        {
            if (fb != null) fb.interactable = true;
            if (gp != null) gp.interactable = !(GPGSScript.GPSS_?.isGoogleServices ?? false);
        }
    }
}
