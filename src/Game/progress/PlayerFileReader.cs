using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace PastryMatch;

/// <summary>
/// Reads a player file with the safe decoder: the bytes are only ever parsed into records, and we
/// copy the values we know out of the classes named "SaveData" and "LifeTimeBooster". Nothing in
/// the file decides which types get created, so a downloaded or tampered file can at worst be refused.
/// </summary>
public static class PlayerFileReader
{
    /// <summary>Player files are a few hundred bytes plus nine per level; anything far larger is not one.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public readonly record struct Result(SaveData? Record, string? Error)
    {
        public bool Ok => Record != null;
    }

    public static Result Read(byte[] bytes) => Read(new MemoryStream(bytes, writable: false));

    /// <summary>Decodes one record from the stream. Bytes after the message end are ignored (an old
    /// tail behind a shorter record is harmless). Never throws for bad content.</summary>
    public static Result Read(Stream stream)
    {
        try
        {
            if (!NrbfDecoder.StartsWithPayloadHeader(stream))
                return Fail("it does not start with a serialization header");
            SerializationRecord root;
            try
            {
                root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
            }
            catch (NullReferenceException)
            {
                // The decoder trips over some damaged date layouts instead of reporting them; to us it is
                // just another damaged file.
                return Fail("its records are damaged");
            }
            if (root is not ClassRecord saveRecord)
                return Fail($"its root is a {root.RecordType} record, not a SaveData object");
            if (!IsNamed(saveRecord, "SaveData"))
                return Fail($"it holds a '{saveRecord.TypeName.FullName}', not a SaveData record");
            return new Result(MapSaveData(saveRecord), null);
        }
        catch (Exception e) when (IsBadContent(e))
        {
            return Fail(e is EndOfStreamException ? "it ends too early" : e.Message);
        }
    }

    /// <summary>Reads a file; a missing, unreadable or oversized file is an error result too.</summary>
    public static Result ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes) return Fail($"it is {fs.Length} bytes long, far more than a player file");
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e.Message);
        }
        return Read(bytes);
    }

    private static Result Fail(string why) => new(null, why);

    private static bool IsBadContent(Exception e) =>
        e is SerializationException or NotSupportedException or IOException or InvalidCastException
          or KeyNotFoundException or ArgumentException or OverflowException or FormatException
          or InvalidDataException or BadContentException or InvalidOperationException or IndexOutOfRangeException;

    private sealed class BadContentException(string message) : Exception(message);

    private static bool IsNamed(ClassRecord r, string name) => r.TypeName.FullName == name;

    private static SaveData MapSaveData(ClassRecord r)
    {
        var d = new SaveData
        {
            isActive = Array<bool>(r, "isActive")!,
            highScores = Array<int>(r, "highScores")!,
            stars = Array<int>(r, "stars")!,
            life = Int(r, "life"),
            lifeDateTime = Date(r, "lifeDateTime"),
            quantityCherryBombBooster = Int(r, "quantityCherryBombBooster"),
            quantityCassataBooster = Int(r, "quantityCassataBooster"),
            quantityFortuneBombBooster = Int(r, "quantityFortuneBombBooster"),
        };
        Require(r, "lifeTimeBooster");
        var booster = r.GetClassRecord("lifeTimeBooster");
        if (booster == null)
        {
            d.lifeTimeBooster = null!;
        }
        else
        {
            if (!IsNamed(booster, "LifeTimeBooster"))
                throw new BadContentException($"member lifeTimeBooster holds a '{booster.TypeName.FullName}', not a LifeTimeBooster");
            Require(booster, "lifeDateTimerBonus");
            d.lifeTimeBooster = new LifeTimeBooster
            {
                lifeDateTimeBonus = Date(booster, "lifeDateTimeBonus"),
                lifeDateTimerBonus = booster.GetSingle("lifeDateTimerBonus"),
            };
        }
        return d;
    }

    private static void Require(ClassRecord r, string member)
    {
        if (!r.HasMember(member)) throw new BadContentException($"{r.TypeName.FullName} has no member '{member}'");
    }

    private static int Int(ClassRecord r, string member)
    {
        Require(r, member);
        return r.GetRawValue(member) is int v ? v : throw new BadContentException($"member {member} is not an Int32");
    }

    private static T[]? Array<T>(ClassRecord r, string member) where T : unmanaged
    {
        Require(r, member);
        var raw = r.GetSerializationRecord(member);
        if (raw == null) return null;
        if (raw is not SZArrayRecord<T> array)
            throw new BadContentException($"member {member} is not an array of {typeof(T).Name}");
        return array.GetArray();
    }

    private static DateTime? Date(ClassRecord r, string member)
    {
        Require(r, member);
        DateTime d;
        switch (r.GetRawValue(member))
        {
            case null:
                return null;
            case DateTime primitive:
                // A primitive-typed member carries its kind; a nested date record decoded for us keeps only the ticks.
                d = primitive;
                break;
            case PrimitiveTypeRecord<DateTime> boxed:
                d = boxed.Value;
                break;
            case ClassRecord nested when nested.TypeName.FullName == PlayerFileWriter.DateTypeName && nested.HasMember("dateData"):
                ulong data = nested.GetUInt64("dateData");
                d = new DateTime((long)(data & 0x3FFF_FFFF_FFFF_FFFFUL), (data >> 62) switch
                {
                    0 => DateTimeKind.Unspecified,
                    1 => DateTimeKind.Utc,
                    _ => DateTimeKind.Local,
                });
                break;
            case var other:
                throw new BadContentException($"member {member} holds a {other.GetType().Name}, not a date");
        }
        // The record's dates are local times; a file that lost the kind on the way still means local.
        return d.Kind switch
        {
            DateTimeKind.Utc => d.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(d, DateTimeKind.Local),
            _ => d,
        };
    }
}
