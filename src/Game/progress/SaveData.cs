namespace PastryMatch;

/// <summary>
/// All of the player's lasting progress. Field order matters: it is the member order of the player
/// file, so new fields go at the end or not at all.
/// </summary>
[Serializable]
public class SaveData
{
    /// <summary>One flag per level (index = level number − 1): the level's button is playable.
    /// Absent (null) on a record the game constructs; the live record always carries it.</summary>
    public bool[] isActive = null!;

    /// <summary>Best score per level, index = level number − 1. Absent on a constructed record.</summary>
    public int[] highScores = null!;

    /// <summary>Muffin rating 0–3 per level, index = level number − 1. Absent on a constructed record.</summary>
    public int[] stars = null!;

    /// <summary>Lives left; 5 is the regeneration cap, a record may carry more.</summary>
    public int life = 5;

    /// <summary>Local time from which lives regenerate; empty while nothing regenerates.</summary>
    public DateTime? lifeDateTime;

    /// <summary>The bonus period for lives.</summary>
    public LifeTimeBooster lifeTimeBooster = new();

    public int quantityCherryBombBooster = 1;

    public int quantityCassataBooster = 1;

    /// <summary>Carried in the file; nothing in the game reads or changes it yet.</summary>
    public int quantityFortuneBombBooster = 0;

    /// <summary>
    /// The record the game ships with: one entry per level of the world, only the first level
    /// unlocked (every other level is unlocked by winning the one before it).
    /// </summary>
    public static SaveData Initial(int levelCount)
    {
        if (levelCount < 1) levelCount = 1;
        var r = new SaveData
        {
            isActive = new bool[levelCount],
            highScores = new int[levelCount],
            stars = new int[levelCount],
        };
        r.isActive[0] = true;
        return r;
    }

    /// <summary>A deep copy (tests and the duplicate guard compare records without sharing arrays).</summary>
    public SaveData Clone() => new()
    {
        isActive = isActive == null ? null! : (bool[])isActive.Clone(),
        highScores = highScores == null ? null! : (int[])highScores.Clone(),
        stars = stars == null ? null! : (int[])stars.Clone(),
        life = life,
        lifeDateTime = lifeDateTime,
        lifeTimeBooster = lifeTimeBooster == null ? null! : new LifeTimeBooster
        {
            lifeDateTimeBonus = lifeTimeBooster.lifeDateTimeBonus,
            lifeDateTimerBonus = lifeTimeBooster.lifeDateTimerBonus,
        },
        quantityCherryBombBooster = quantityCherryBombBooster,
        quantityCassataBooster = quantityCassataBooster,
        quantityFortuneBombBooster = quantityFortuneBombBooster,
    };
}

/// <summary>A bonus period during which lives are not spent.</summary>
[Serializable]
public class LifeTimeBooster
{
    /// <summary>Start of the bonus period (local time); empty = no bonus period.</summary>
    public DateTime? lifeDateTimeBonus;

    /// <summary>Length of the bonus period in minutes.</summary>
    public float lifeDateTimerBonus = 0f;
}
