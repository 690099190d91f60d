using System.Text;

namespace PastryMatch;

/// <summary>
/// Writes a <see cref="SaveData"/> as the binary object graph the player file has always held
/// (the .NET remoting binary format), byte for byte as the original serializer laid it out, so old
/// files, cloud copies and new files stay interchangeable. We write it ourselves because the
/// serializer that used to do it can instantiate any type on the way back in and is gone from .NET.
/// </summary>
public static class PlayerFileWriter
{
    /// <summary>The library record names our game assembly, at the version the editor builds stamped.</summary>
    public const string LibraryName = "PastryMatch, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The member type of an empty date: the full name of the nullable date type on the platform the files come from.</summary>
    public const string NullableDateTypeName = "System.Nullable`1[[System.DateTime, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    public const string DateTypeName = "System.DateTime";

    private const int RootId = 1;
    private const int LibraryId = 2;

    // Record types.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    // Binary types of members.
    private const byte BtPrimitive = 0;
    private const byte BtSystemClass = 3;
    private const byte BtClass = 4;
    private const byte BtPrimitiveArray = 7;

    // Primitive types.
    private const byte PtBoolean = 1;
    private const byte PtInt32 = 8;
    private const byte PtInt64 = 9;
    private const byte PtSingle = 11;
    private const byte PtUInt64 = 16;

    private const ulong KindLocal = 2UL << 62;
    private const ulong KindUtc = 1UL << 62;

    /// <summary>The whole file as bytes.</summary>
    public static byte[] ToBytes(SaveData record)
    {
        var ms = new MemoryStream(256 + 9 * (record.isActive?.Length ?? 0));
        Write(record, ms);
        return ms.ToArray();
    }

    /// <summary>Writes the record from the stream's current position; the stream stays open.</summary>
    public static void Write(SaveData record, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        var ids = new IdCounter();

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        // The root object: names, then member types, then values, in field order.
        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write("SaveData");
        w.Write(9);
        w.Write("isActive");
        w.Write("highScores");
        w.Write("stars");
        w.Write("life");
        w.Write("lifeDateTime");
        w.Write("lifeTimeBooster");
        w.Write("quantityCherryBombBooster");
        w.Write("quantityCassataBooster");
        w.Write("quantityFortuneBombBooster");
        w.Write(BtPrimitiveArray); w.Write(BtPrimitiveArray); w.Write(BtPrimitiveArray);
        w.Write(BtPrimitive); w.Write(BtSystemClass); w.Write(BtClass);
        w.Write(BtPrimitive); w.Write(BtPrimitive); w.Write(BtPrimitive);
        w.Write(PtBoolean); w.Write(PtInt32); w.Write(PtInt32);
        w.Write(PtInt32);
        w.Write(record.lifeDateTime.HasValue ? DateTypeName : NullableDateTypeName);
        w.Write("LifeTimeBooster"); w.Write(LibraryId);
        w.Write(PtInt32); w.Write(PtInt32); w.Write(PtInt32);
        w.Write(LibraryId);

        int isActiveId = Reference(w, record.isActive, ids);
        int highScoresId = Reference(w, record.highScores, ids);
        int starsId = Reference(w, record.stars, ids);
        w.Write(record.life);
        WriteDate(w, record.lifeDateTime, ids);
        int boosterId = Reference(w, record.lifeTimeBooster, ids);
        w.Write(record.quantityCherryBombBooster);
        w.Write(record.quantityCassataBooster);
        w.Write(record.quantityFortuneBombBooster);

        // Referenced objects follow in the order they were first referenced.
        if (isActiveId != 0)
        {
            var a = record.isActive;
            w.Write(ArraySinglePrimitive); w.Write(isActiveId); w.Write(a.Length); w.Write(PtBoolean);
            foreach (bool b in a) w.Write(b);
        }
        if (highScoresId != 0) WriteInts(w, highScoresId, record.highScores);
        if (starsId != 0) WriteInts(w, starsId, record.stars);
        if (boosterId != 0)
        {
            var lb = record.lifeTimeBooster;
            w.Write(ClassWithMembersAndTypes);
            w.Write(boosterId);
            w.Write("LifeTimeBooster");
            w.Write(2);
            w.Write("lifeDateTimeBonus");
            w.Write("lifeDateTimerBonus");
            w.Write(BtSystemClass); w.Write(BtPrimitive);
            w.Write(lb.lifeDateTimeBonus.HasValue ? DateTypeName : NullableDateTypeName);
            w.Write(PtSingle);
            w.Write(LibraryId);
            WriteDate(w, lb.lifeDateTimeBonus, ids);
            w.Write(lb.lifeDateTimerBonus);
        }

        w.Write(MessageEnd);
        w.Flush();
    }

    /// <summary>The 64-bit form the date keeps inside: ticks in the low 62 bits, the kind in the top two.</summary>
    public static ulong DateData(DateTime d)
    {
        ulong kind = d.Kind switch { DateTimeKind.Local => KindLocal, DateTimeKind.Utc => KindUtc, _ => 0UL };
        return (ulong)d.Ticks | kind;
    }

    private sealed class IdCounter
    {
        public int Next = 3;
        /// <summary>Object id of the first full date record; later dates point at it for their layout.</summary>
        public int FirstDate;
    }

    private static int Reference(BinaryWriter w, object? target, IdCounter ids)
    {
        if (target == null) { w.Write(ObjectNull); return 0; }
        int id = ids.Next++;
        w.Write(MemberReference);
        w.Write(id);
        return id;
    }

    private static void WriteInts(BinaryWriter w, int id, int[] values)
    {
        w.Write(ArraySinglePrimitive); w.Write(id); w.Write(values.Length); w.Write(PtInt32);
        foreach (int v in values) w.Write(v);
    }

    private static void WriteDate(BinaryWriter w, DateTime? date, IdCounter ids)
    {
        if (date is not DateTime d) { w.Write(ObjectNull); return; }
        // A boxed date is a value written in place: it takes a number but nobody refers to it.
        int id = -ids.Next++;
        if (ids.FirstDate == 0)
        {
            ids.FirstDate = id;
            w.Write(SystemClassWithMembersAndTypes);
            w.Write(id);
            w.Write(DateTypeName);
            w.Write(2);
            w.Write("ticks");
            w.Write("dateData");
            w.Write(BtPrimitive); w.Write(BtPrimitive);
            w.Write(PtInt64); w.Write(PtUInt64);
        }
        else
        {
            w.Write(ClassWithId);
            w.Write(id);
            w.Write(ids.FirstDate);
        }
        w.Write(d.Ticks);
        w.Write(DateData(d));
    }
}
