namespace PastryMatch;

/// <summary>
/// The lives display: shows the count with a "mm:ss" countdown to the next life, or "FULL". During a
/// bonus period the counter shows the hours left instead ("1h" … "6h") and the countdown the time to
/// the next hour mark. Every frame it works the lives out from the record's times and the wall clock
/// (<see cref="LifeRules"/>), so lives regained while the game was closed or in another scene are
/// there at once, and the count never drifts from the clock. It changes the record in memory only;
/// the next save made elsewhere writes it.
/// </summary>
public sealed class LifeManager : Behaviour
{
    public const int MaxLives = LifeRules.MaxLives;
    public const float SecondsPerLife = 1800f;

    public Text? lifeCounterText;
    public Text? lifeTimeText;
    public GameData? gameData;
    /// <summary>Seconds to the next life, or during a bonus period to the next hour mark.</summary>
    public float timeRemaining = 30f;

    private SaveData? Record => gameData.Exists() ? gameData.saveData : null;

    // What the labels show, so they are written only when it changes.
    private int _shownCount = int.MinValue;
    private long _shownSeconds = long.MinValue;

    protected override void Start()
    {
        gameData = FindObjectOfType<GameData>();
        DisplayTime();
    }

    protected override void Update() => DisplayTime();

    /// <summary>Evaluates the record against the wall clock and shows the result.</summary>
    public void DisplayTime()
    {
        var record = Record;
        if (record == null) return;
        var clock = Runtime.Clock;
        LifeRules.Refresh(record, clock);
        if (LifeRules.BonusLeft(record, clock) is TimeSpan bonus)
        {
            CalculateByHour((float)bonus.TotalMinutes);
            ShowCountdown((long)Math.Floor(timeRemaining));
            return;
        }
        SetAmountOfLife(record.life);
        if (LifeRules.NextLifeIn(record, clock) is TimeSpan next)
        {
            timeRemaining = (float)next.TotalSeconds;
            ShowCountdown((long)Math.Floor(timeRemaining));
        }
        else
        {
            timeRemaining = 0f;
            ShowCountdown(-1);
        }
    }

    /// <summary>The bonus display: <paramref name="minutesLeft"/> of bonus in bands of an hour, at most "6h".</summary>
    public void CalculateByHour(float minutesLeft)
    {
        float t = minutesLeft;
        if (!(t > 0)) return;
        int band = t >= 300 ? 6 : t >= 240 ? 5 : t >= 180 ? 4 : t >= 120 ? 3 : t >= 60 ? 2 : 1;
        if (lifeCounterText != null && _shownCount != -band)
        {
            lifeCounterText.text = band + "h";
            _shownCount = -band;
        }
        timeRemaining = (t - (band - 1) * 60f) * 60f;
    }

    /// <summary>Writes the count into the counter label (when there is one) and the record.</summary>
    public void SetAmountOfLife(int amount)
    {
        if (lifeCounterText != null && _shownCount != amount)
        {
            lifeCounterText.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _shownCount = amount;
        }
        var record = Record;
        if (record != null) record.life = amount;
    }

    /// <summary>Whole seconds of countdown, or −1 for "FULL".</summary>
    private void ShowCountdown(long seconds)
    {
        if (lifeTimeText == null || seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        lifeTimeText.text = seconds < 0 ? "FULL" : FormatCountdown(seconds);
    }

    /// <summary>"mm:ss", each part at least two digits (30:00, 04:05).</summary>
    public static string FormatCountdown(float seconds)
    {
        if (seconds < 0) seconds = 0;
        int minutes = (int)Math.Floor(seconds / 60f);
        int secs = (int)Math.Floor(seconds % 60f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }
}
