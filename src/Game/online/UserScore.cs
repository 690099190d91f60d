using System.Globalization;
using System.Text.Json.Nodes;

namespace PastryMatch;

/// <summary>One record of the online score table, as stored under "all_scores"/&lt;key&gt;.</summary>
public sealed class UserScore
{
    public const string UserIdPath = "user_id";
    public const string UsernamePath = "username";
    public const string ScorePath = "score";
    public const string TimestampPath = "timestamp";
    public const string OtherDataPath = "data";

    public string userId;
    public string userName;
    public long score;
    /// <summary>UTC seconds since 0001-01-01 (the clock's 100-nanosecond count divided by 10,000,000).</summary>
    public long timestamp;
    public Dictionary<string, string> otherData;

    public UserScore(string userId, string userName, long score, long timestamp, Dictionary<string, string>? otherData = null)
    {
        this.userId = userId;
        this.userName = userName;
        this.score = score;
        this.timestamp = timestamp;
        this.otherData = otherData ?? new Dictionary<string, string>();
    }

    public static long TimestampOf(DateTime time) => time.ToUniversalTime().Ticks / TimeSpan.TicksPerSecond;

    /// <summary>The post's time in UTC; a timestamp outside the calendar gives the first day.</summary>
    public DateTime Date =>
        timestamp >= 0 && timestamp <= DateTime.MaxValue.Ticks / TimeSpan.TicksPerSecond
            ? new DateTime(timestamp * TimeSpan.TicksPerSecond, DateTimeKind.Utc)
            : DateTime.MinValue;

    /// <summary>The date column of the score table, in the player's own time zone.</summary>
    public string ShortDateString => Date.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The name column: the display name, or the e-mail address when there is none.</summary>
    public string DisplayName => string.IsNullOrEmpty(userName) ? userId : userName;

    /// <summary>The record's map of children. The game posts no other data, so "data" is left out when empty.</summary>
    public JsonObject ToDictionary()
    {
        var map = new JsonObject
        {
            [UserIdPath] = userId,
            [UsernamePath] = userName,
            [ScorePath] = score,
            [TimestampPath] = timestamp,
        };
        if (otherData.Count > 0)
        {
            var data = new JsonObject();
            foreach (var (k, v) in otherData) data[k] = v;
            map[OtherDataPath] = data;
        }
        return map;
    }

    /// <summary>A record read back; null (with the log line) unless it has "user_id", "score" and "timestamp".</summary>
    public static UserScore? CreateScoreFromRecord(JsonNode? record, Log? log = null)
    {
        if (record is not JsonObject o
            || !TryText(o[UserIdPath], out var id)
            || !TryLong(o[ScorePath], out var score)
            || !TryLong(o[TimestampPath], out var ts))
        {
            log?.Info("Invalid record format in UserScore.CreateScoreFromRecord.");
            return null;
        }
        TryText(o[UsernamePath], out var name);
        var other = new Dictionary<string, string>();
        if (o[OtherDataPath] is JsonObject data)
            foreach (var (k, v) in data)
                if (v is JsonValue val) other[k] = val.ToString();
        return new UserScore(id, name, score, ts, other);
    }

    private static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) { text = s; return true; }
        return false;
    }

    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<long>(out value)) return true;
        if (v.TryGetValue<double>(out var d) && d is >= long.MinValue and <= long.MaxValue && Math.Floor(d) == d) { value = (long)d; return true; }
        return false;
    }

    public override string ToString() => $"{DisplayName}: {score}";
}
