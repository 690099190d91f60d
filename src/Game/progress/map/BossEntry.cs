namespace PastryMatch;

/// <summary>
/// The map's way into the boss level: it opens only while a life is left (or lives are unlimited
/// just now), like a level's Play; otherwise a line under the button says when the next life comes.
/// </summary>
public sealed class BossEntry : Behaviour
{
    public Text? noLivesText;

    private bool _telling;

    protected override void Start()
    {
        GetComponent<Button>()?.onClick.AddListener(Enter);
        if (noLivesText != null) noLivesText.gameObject.SetActive(false);
    }

    public void Enter()
    {
        var record = FlowRecord.Live(this)?.saveData;
        if (record == null || LifeRules.CanPlay(record, PlayerPrefs, Runtime.Clock))
        {
            SceneManager.LoadScene(SceneNames.Boss);
            return;
        }
        _telling = true;
        Tell(record);
    }

    protected override void Update()
    {
        if (_telling && FlowRecord.Live(this)?.saveData is { } record) Tell(record);
    }

    private void Tell(SaveData record)
    {
        if (noLivesText == null) return;
        string line = LifeRules.CanPlay(record, PlayerPrefs, Runtime.Clock) ? "A life is back!" : LifeRules.NoLivesText(record, Runtime.Clock);
        if (noLivesText.text != line) noLivesText.text = line;
        noLivesText.gameObject.SetActive(true);
    }
}
