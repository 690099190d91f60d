namespace PastryMatch;

/// <summary>
/// The lives display: brings the count up to date when its scene starts (lives regained while the
/// game was closed or elsewhere), counts down to the next life every frame, and shows the count with
/// a "mm:ss" countdown or "FULL". During a bonus period the counter shows the hours left instead.
/// It changes the record in memory only; the next save made elsewhere writes it.
/// </summary>
public sealed class LifeManager : Behaviour
{
    public const int MaxLives = 5;
    public const float SecondsPerLife = 1800f;
    private const double MinutesPerLife = 30;
    private const double RefillMinutes = 150;

    public Text? lifeCounterText;
    public Text? lifeTimeText;
    public GameData? gameData;
    public float timeRemaining = 30f;

    private SaveData? Record => gameData.Exists() ? gameData.saveData : null;

    protected override void Start()
    {
        gameData = FindObjectOfType<GameData>();
        var record = Record;
        if (record == null) return;
        if (lifeCounterText != null) lifeCounterText.text = record.life.ToString();
        DisplayTime();
    }

    /// <summary>Evaluates the record against the wall clock: the bonus display, or the catch-up.</summary>
    public void DisplayTime()
    {
        var record = Record;
        if (record == null) return;
        var now = Runtime.Clock.Now;
        var bonus = record.lifeTimeBooster;
        if (bonus?.lifeDateTimeBonus is DateTime bonusStart)
        {
            Debug.Info("gameData.saveData.lifeDateTimeBonus.Value: " + bonusStart);
            var span = now - bonusStart;
            Debug.Info("dateSpan.TotalMinutes: " + span.TotalMinutes);
            CalculateByHour((float)(bonus.lifeDateTimerBonus - span.TotalMinutes));
        }
        else if (record.life <= MaxLives - 1 && record.lifeDateTime is DateTime start)
        {
            Debug.Info("gameData.saveData.lifeDateTime.Value: " + start);
            var span = now - start;
            Debug.Info("dateSpan.TotalMinutes: " + span.TotalMinutes);
            CalculateByThirty(span);
        }
    }

    /// <summary>
    /// The catch-up for the time since the regeneration start. Every life it grants moves the start
    /// forward by one period, and the start is emptied once the count is full: otherwise each scene
    /// change would grant the same periods again and the lives would refill for free.
    /// </summary>
    public void CalculateByThirty(TimeSpan span)
    {
        var record = Record;
        if (record == null) return;
        double m = span.TotalMinutes;
        if (m >= RefillMinutes)
        {
            if (lifeTimeText != null) lifeTimeText.text = "FULL";
            SetAmountOfLife(MaxLives);
            record.lifeDateTime = null;
        }
        else if (m >= MinutesPerLife)
        {
            int k = (int)Math.Floor(m / MinutesPerLife);
            record.life += k;
            if (record.life >= MaxLives)
            {
                record.life = MaxLives;
                record.lifeDateTime = null;
                if (lifeTimeText != null) lifeTimeText.text = "FULL";
            }
            else
            {
                record.lifeDateTime = record.lifeDateTime!.Value.AddMinutes(k * MinutesPerLife);
            }
            timeRemaining = (float)((MinutesPerLife - (m - MinutesPerLife * k)) * 60);
            SetAmountOfLife(record.life);
        }
        else if (m > 0)
        {
            timeRemaining = (float)((MinutesPerLife - m) * 60);
            SetAmountOfLife(record.life);
        }
        // m <= 0: the clock went back before the start; grant nothing and keep the countdown.
    }

    /// <summary>The bonus display: <paramref name="minutesLeft"/> of bonus in bands of an hour, at most "6h".</summary>
    public void CalculateByHour(float minutesLeft)
    {
        var record = Record;
        if (record == null) return;
        float t = minutesLeft;
        if (t <= 0)
        {
            // The bonus has run out: clear it and let the lives take over in the same frame.
            record.lifeTimeBooster ??= new LifeTimeBooster();
            record.lifeTimeBooster.lifeDateTimeBonus = null;
            record.lifeTimeBooster.lifeDateTimerBonus = 0f;
            DisplayTime();
            return;
        }
        int band = t >= 300 ? 6 : t >= 240 ? 5 : t >= 180 ? 4 : t >= 120 ? 3 : t >= 60 ? 2 : 1;
        if (lifeCounterText != null) lifeCounterText.text = band + "h";
        timeRemaining = (t - (band - 1) * 60f) * 60f;
    }

    /// <summary>Writes the count into the counter label (when there is one) and the record.</summary>
    public void SetAmountOfLife(int amount)
    {
        if (lifeCounterText != null) lifeCounterText.text = amount.ToString();
        var record = Record;
        if (record != null) record.life = amount;
    }

    protected override void Update()
    {
        var record = Record;
        if (record == null) return;
        // Lives come back on the wall clock, so the countdown runs in real time even while a scene
        // holds game time still.
        float dt = Time.unscaledDeltaTime;
        if (record.lifeTimeBooster?.lifeDateTimeBonus != null)
        {
            WriteCountdown();
            if (timeRemaining >= dt) timeRemaining -= dt;
            else
            {
                timeRemaining = 0;
                DisplayTime();
            }
            return;
        }
        if (record.lifeDateTime == null)
        {
            if (lifeTimeText != null) lifeTimeText.text = "FULL";
            return;
        }
        if (timeRemaining > 0)
        {
            WriteCountdown();
            timeRemaining -= dt;
            return;
        }
        if (record.life > MaxLives - 1) return;
        record.life += 1;
        if (record.life >= MaxLives)
        {
            if (lifeTimeText != null) lifeTimeText.text = "FULL";
            SetAmountOfLife(MaxLives);
            record.lifeDateTime = null;
        }
        else
        {
            // The life just granted is one period of the start's account, as in the catch-up.
            record.lifeDateTime = record.lifeDateTime.Value.AddMinutes(MinutesPerLife);
            timeRemaining = SecondsPerLife;
            SetAmountOfLife(record.life);
        }
    }

    private void WriteCountdown()
    {
        if (lifeTimeText != null) lifeTimeText.text = FormatCountdown(timeRemaining);
    }

    /// <summary>"mm:ss", each part at least two digits (30:00, 04:05).</summary>
    public static string FormatCountdown(float seconds)
    {
        if (seconds < 0) seconds = 0;
        int minutes = (int)Math.Floor(seconds / 60f);
        int secs = (int)Math.Floor(seconds % 60f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }

    // ------------------------------------------------------------------ spending a life

    /// <summary>
    /// The one rule for spending a life. During a bonus period nothing is spent. Otherwise one life
    /// goes, and the regeneration clock starts now unless it is already running. The caller saves
    /// (the retry button adjusts the count before saving). Returns whether a life was spent.
    /// </summary>
    public static bool SpendLife(SaveData record, DateTime now)
    {
        if (BonusRunning(record)) return false;
        record.life -= 1;
        record.lifeDateTime ??= now;
        return true;
    }

    /// <summary>A bonus period is running: lives are not spent.</summary>
    public static bool BonusRunning(SaveData record) => record.lifeTimeBooster?.lifeDateTimeBonus != null;
}
