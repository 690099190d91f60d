using System.Collections;

namespace PastryMatch;

/// <summary>
/// The score table panel: rows of rank, name, date and score for the best players, kept current by
/// the <see cref="LeaderboardController"/>, and the player's own leaderboard sum posted under the
/// signed-in e-mail account. The rows are built once; the panel posts once when it has started and
/// once per press of its add button.
/// </summary>
public class DemoUIController : Behaviour
{
    public const int RequiredTextCount = 4;
    public const float LoadingSeconds = 2f;

    public InputField? userIdInputField;
    public InputField? userNameInputField;
    public InputField? scoreInputField;
    public Text? MessageText;
    public GameObject? topScoreInsertPoint;
    public Prefab? TopScorePrefab;
    public int MaxRetrievableScores = 20;
    /// <summary>Distance between two rows in reference pixels (each row goes below the last); 0 leaves them as the template places them.</summary>
    public float rowSpacing;
    public LeaderboardController? leaderboard;
    public readonly List<GameObject> scoreUIList = new();
    /// <summary>Shows the player's current leaderboard sum.</summary>
    public Text? score;
    public GameObject? go_uiloading_txt;

    /// <summary>Controls that wait for the database: the add button.</summary>
    public Selectable? addScoreButton;
    /// <summary>Shows the account's record as the table holds it.</summary>
    public Text? ownScoreText;

    public int scoresAdded { get; private set; }

    /// <summary>True once the rows exist.</summary>
    public bool RowsBuilt { get; private set; }

    private List<UserScore>? _shown;

    protected override void Start()
    {
        if (leaderboard != null)
        {
            leaderboard.OnInitialized += Initialized;
            leaderboard.OnOffline += Offline;
            leaderboard.OnScoreAdded += ScoreAdded;
            leaderboard.OnTopScoresUpdated += TopScoresUpdated;
            leaderboard.OnUserScoreUpdated += UserScoreUpdated;
        }
        SetControls(false);
        if (userIdInputField != null) userIdInputField.text = PlayerPrefs.GetString(PrefKeys.MailId);
        if (userNameInputField != null) userNameInputField.text = PlayerPrefs.GetString(PrefKeys.Username);
        if (scoreInputField != null) scoreInputField.text = PlayerPrefs.GetInt(PrefKeys.LeaderboardScore).ToString(System.Globalization.CultureInfo.InvariantCulture);
        go_uiloading_txt?.SetActive(true);
        Show("Preparing Leaderboard UI...");
        StartCoroutine(StartCo());
    }

    protected override void Update()
    {
        if (score != null) score.text = PlayerPrefs.GetInt(PrefKeys.LeaderboardScore).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private IEnumerator StartCo()
    {
        yield return BuildRowsCo();
        if (!RowsBuilt) yield break;
        Show("Initializing Firebase Database connection...");
        if (leaderboard != null)
        {
            leaderboard.enabled = true;
            // The table's records carry the address as stored; the lookup uses it as it is.
            leaderboard.GetUserScore(PlayerPrefs.GetString(PrefKeys.MailId));
        }
        AddScore();
        yield return new WaitForSeconds(LoadingSeconds);
        go_uiloading_txt?.SetActive(false);
    }

    /// <summary>Creates the rows under the container, one per frame, each hidden, its first label the rank.</summary>
    private IEnumerator BuildRowsCo()
    {
        if (TopScorePrefab == null || topScoreInsertPoint == null) yield break;
        for (int i = 0; i < MaxRetrievableScores; i++)
        {
            var row = Instantiate(TopScorePrefab);
            var labels = row.GetComponentsInChildren<Text>();
            if (labels.Count < RequiredTextCount)
            {
                Debug.Error(string.Format("At least {0} Text components must be present on TopScorePrefab. Found {1}", RequiredTextCount, labels.Count));
                Destroy(row);
                yield break;
            }
            row.SetParent(topScoreInsertPoint, worldPositionStays: false);
            row.name = "Top Score Record " + i;
            if (rowSpacing > 0 && row.GetComponent<UIRect>() is { } rect) rect.anchoredPosition += new System.Numerics.Vector2(0, i * rowSpacing);
            labels[0].text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.SetActive(false);
            scoreUIList.Add(row);
            yield return null;
        }
        RowsBuilt = true;
        if (_shown != null) TopScoresUpdated(_shown);
    }

    /// <summary>Posts the player's leaderboard sum under the signed-in account (the panel's add button).</summary>
    public void AddScore()
    {
        string id = PlayerPrefs.GetString(PrefKeys.MailId);
        string name = PlayerPrefs.GetString(PrefKeys.Username);
        int sum = PlayerPrefs.GetInt(PrefKeys.LeaderboardScore);
        Debug.Info("user ID  " + id);
        if (id.Length == 0) Show("Log in with your e-mail to add your score");
        leaderboard?.AddScore(id, name, sum);
        Debug.Info("user name  " + name);
        Debug.Info("score   " + sum);
    }

    public const string OfflineMessage = "The score table is offline: the game server cannot be reached. Trying again\u2026";

    private bool _wasOffline;

    private void Initialized()
    {
        SetControls(true);
        if (!_wasOffline) return;
        // Back after being offline: the post that could not reach the table goes now.
        _wasOffline = false;
        Show("Connected again");
        if (leaderboard != null) leaderboard.GetUserScore(PlayerPrefs.GetString(PrefKeys.MailId));
        AddScore();
    }

    private void Offline()
    {
        _wasOffline = true;
        SetControls(false);
        go_uiloading_txt?.SetActive(false);
        Show(OfflineMessage);
    }

    private void ScoreAdded(UserScore added)
    {
        scoresAdded++;
        Show("Your score is on the table");
        // The lookup made when the panel opened ran before this post; ask again for the account's place.
        if (leaderboard != null) leaderboard.GetUserScore(PlayerPrefs.GetString(PrefKeys.MailId));
    }

    private UserScore? _own;
    private bool _ownKnown;

    private void UserScoreUpdated(UserScore? own)
    {
        _own = own;
        _ownKnown = true;
        ShowOwn();
    }

    /// <summary>The account's place: its row in the table when it has one, else its record, else "not yet".</summary>
    private void ShowOwn()
    {
        if (ownScoreText == null) return;
        string me = PlayerPrefs.GetString(PrefKeys.MailId);
        int row = me.Length == 0 || _shown == null ? -1 : _shown.FindIndex(s => s.userId == me);
        if (row >= 0) ownScoreText.text = "You are #" + (row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " with " + _shown![row].score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (_own != null) ownScoreText.text = "On the table: " + _own.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (_ownKnown) ownScoreText.text = me.Length == 0 ? "Log in to join the table" : "Not on the table yet";
    }

    private void TopScoresUpdated(List<UserScore> top)
    {
        _shown = top;
        ShowOwn();
        if (!RowsBuilt) return;
        for (int i = 0; i < scoreUIList.Count; i++)
        {
            var row = scoreUIList[i];
            if (!row.Exists()) continue;
            if (i >= top.Count)
            {
                row.SetActive(false);
                continue;
            }
            row.SetActive(true);
            var labels = row.GetComponentsInChildren<Text>();
            labels[1].text = NameColumn(top[i]);
            labels[2].text = top[i].ShortDateString;
            labels[3].text = top[i].score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public const int NameColumnLength = 24;

    /// <summary>The name as the row shows it: a long address is cut short so it stays in its column.</summary>
    public static string NameColumn(UserScore s)
    {
        var name = s.DisplayName;
        return name.Length <= NameColumnLength ? name : name[..(NameColumnLength - 1)] + "\u2026";
    }

    private void SetControls(bool on)
    {
        if (addScoreButton != null) addScoreButton.interactable = on;
    }

    private void Show(string message)
    {
        if (MessageText != null) MessageText.text = message;
    }

    protected override void OnDestroy()
    {
        if (leaderboard == null) return;
        leaderboard.OnInitialized -= Initialized;
        leaderboard.OnOffline -= Offline;
        leaderboard.OnScoreAdded -= ScoreAdded;
        leaderboard.OnTopScoresUpdated -= TopScoresUpdated;
        leaderboard.OnUserScoreUpdated -= UserScoreUpdated;
    }
}
