/*
 * Builds the expected player file by hand with the Bytes helper and compares it with what
 * PlayerFileWriter gives for the same record. Head writes everything up to the root's values and
 * each test adds those values, with a regeneration date in place among them. Arrays and
 * BoosterHead then append the objects that the values refer to, and 11 closes the file. Ids run on
 * in writing order: 1 for the root, 2 for the library, 3 to 5 for the arrays, then the dates and
 * the booster, a date taking its number negated.
 */
namespace PastryMatch.Tests.Progress;

/// <summary>The player file, byte for byte, as the original serializer wrote it.</summary>
public class PlayerFileLayoutTests
{
    /// <summary>
    /// An empty date is declared under this full generic name and a set one as plain
    /// System.DateTime, so the type section of the file changes with the value.
    /// </summary>
    private const string Nullable = "System.Nullable`1[[System.DateTime, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    private static readonly DateTime First = new(2026, 6, 1, 12, 30, 15, DateTimeKind.Local);
    private static readonly DateTime Second = new(2026, 6, 2, 8, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Arrays repeats these array values as literals, so the two must change together.
    /// </summary>
    private static SaveData TwoLevels(DateTime? life = null, DateTime? bonus = null) => new()
    {
        isActive = new[] { true, false },
        highScores = new[] { 1200, 0 },
        stars = new[] { 2, 0 },
        life = 4,
        lifeDateTime = life,
        lifeTimeBooster = new LifeTimeBooster { lifeDateTimeBonus = bonus, lifeDateTimerBonus = 90f },
        quantityCherryBombBooster = 3,
        quantityCassataBooster = 1,
        quantityFortuneBombBooster = 0,
    };

    /// <summary>
    /// A DateTime keeps its kind in the top two bits, above 62 bits of ticks. Binary 10 there means
    /// local, so setting the top bit cannot disturb the ticks.
    /// </summary>
    private static ulong LocalData(DateTime d) => (ulong)d.Ticks | 0x8000_0000_0000_0000UL;

    /// <summary>Everything up to the root's member values, which depends only on the two date member types.</summary>
    private static Bytes Head(bool lifeDateSet) => new Bytes()
        .U8(0).I32(1, -1, 1, 0)
        .U8(12).I32(2).Str("PastryMatch, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
        .U8(5).I32(1).Str("SaveData").I32(9)
        .Str("isActive", "highScores", "stars", "life", "lifeDateTime", "lifeTimeBooster",
             "quantityCherryBombBooster", "quantityCassataBooster", "quantityFortuneBombBooster")
        .U8(7, 7, 7, 0, 3, 4, 0, 0, 0)
        .U8(1, 8, 8, 8).Str(lifeDateSet ? "System.DateTime" : Nullable).Str("LifeTimeBooster").I32(2).U8(8, 8, 8)
        .I32(2);

    /// <summary>
    /// With firstId 3 the arrays get ids 3, 4 and 5, which must match the references among the
    /// root's values. The bytes go into b itself, so callers may drop the result.
    /// </summary>
    private static Bytes Arrays(Bytes b, int firstId) => b
        .U8(15).I32(firstId, 2).U8(1).U8(1, 0)
        .U8(15).I32(firstId + 1, 2).U8(8).I32(1200, 0)
        .U8(15).I32(firstId + 2, 2).U8(8).I32(2, 0);

    /// <summary>
    /// Stops before the two values: the caller must append the bonus date, or 10 for none, and then
    /// the float.
    /// </summary>
    private static Bytes BoosterHead(Bytes b, int id, bool bonusSet) => b
        .U8(5).I32(id).Str("LifeTimeBooster").I32(2).Str("lifeDateTimeBonus", "lifeDateTimerBonus")
        .U8(3, 0).Str(bonusSet ? "System.DateTime" : Nullable).U8(11).I32(2);

    private static Bytes FullDate(Bytes b, int id, DateTime d) => b
        .U8(4).I32(id).Str("System.DateTime").I32(2).Str("ticks", "dateData").U8(0, 0).U8(9, 16)
        .I64(d.Ticks).U64(LocalData(d));

    private static void AssertBytes(byte[] expected, SaveData record)
    {
        var actual = PlayerFileWriter.ToBytes(record);
        // The message argument is evaluated even when the arrays match, so Diff must cope with
        // equal input.
        Assert.True(expected.AsSpan().SequenceEqual(actual), Bytes.Diff(expected, actual));
    }

    [Fact]
    public void A_record_without_dates_writes_object_nulls_and_numbers_the_booster_after_the_arrays()
    {
        var b = Head(lifeDateSet: false)
            .U8(9).I32(3).U8(9).I32(4).U8(9).I32(5)
            .I32(4)
            .U8(10)
            .U8(9).I32(6)
            .I32(3, 1, 0);
        Arrays(b, 3);
        BoosterHead(b, 6, bonusSet: false).U8(10).F32(90f);
        b.U8(11);
        AssertBytes(b.ToArray(), TwoLevels());
    }

    [Fact]
    public void A_regeneration_date_is_a_nested_date_record_with_a_negative_id_in_place()
    {
        var b = Head(lifeDateSet: true)
            .U8(9).I32(3).U8(9).I32(4).U8(9).I32(5)
            .I32(4);
        // The date uses up number 6 as -6, which pushes the booster from 6 to 7; the reference on
        // the next line must follow.
        FullDate(b, -6, First)
            .U8(9).I32(7)
            .I32(3, 1, 0);
        Arrays(b, 3);
        BoosterHead(b, 7, bonusSet: false).U8(10).F32(90f);
        b.U8(11);
        AssertBytes(b.ToArray(), TwoLevels(life: First));
    }

    [Fact]
    public void Only_a_bonus_date_makes_the_booster_carry_the_full_date_record()
    {
        var b = Head(lifeDateSet: false)
            .U8(9).I32(3).U8(9).I32(4).U8(9).I32(5)
            .I32(4)
            .U8(10)
            .U8(9).I32(6)
            .I32(3, 1, 0);
        Arrays(b, 3);
        BoosterHead(b, 6, bonusSet: true);
        // The booster has already taken 6 here, so its date becomes -7.
        FullDate(b, -7, Second).F32(90f);
        b.U8(11);
        AssertBytes(b.ToArray(), TwoLevels(bonus: Second));
    }

    [Fact]
    public void A_second_date_is_a_class_with_id_record_pointing_at_the_first_dates_layout()
    {
        var b = Head(lifeDateSet: true)
            .U8(9).I32(3).U8(9).I32(4).U8(9).I32(5)
            .I32(4);
        FullDate(b, -6, First)
            .U8(9).I32(7)
            .I32(3, 1, 0);
        Arrays(b, 3);
        // -8 is this date's own id and -6 points at the earlier date, whose member names and types
        // are reused, so just the two values follow.
        BoosterHead(b, 7, bonusSet: true)
            .U8(1).I32(-8, -6).I64(Second.Ticks).U64(LocalData(Second))
            .F32(90f);
        b.U8(11);
        AssertBytes(b.ToArray(), TwoLevels(life: First, bonus: Second));
    }

    [Fact]
    public void The_library_record_names_the_assembly_that_declares_the_record()
    {
        var name = typeof(SaveData).Assembly.GetName().Name;
        // The root and the booster both refer to library id 2, so the single library record has to
        // be true for both types.
        Assert.Equal(typeof(LifeTimeBooster).Assembly, typeof(SaveData).Assembly);
        Assert.StartsWith(name + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", PlayerFileWriter.LibraryName);
    }

    [Fact]
    public void Absent_arrays_and_booster_are_object_nulls_and_take_no_ids()
    {
        // The other members keep their SaveData defaults, which the expected bytes give as 5 lives
        // and 1, 1 and 0 boosters.
        var record = new SaveData { lifeTimeBooster = null! };
        var b = Head(lifeDateSet: false)
            .U8(10, 10, 10)
            .I32(5)
            .U8(10)
            .U8(10)
            .I32(1, 1, 0)
            .U8(11);
        AssertBytes(b.ToArray(), record);
    }
}
