/*
 * Checks PlayerFileReader against files made by PlayerFileWriter, a file assembled by hand with
 * the other date encoding, and deliberately damaged copies. Sample supplies the record and
 * AssertSame compares it member by member with what was read. The damage tests reuse Sample for
 * one valid file and ask for a result object in every case: either Ok, or an Error with text in
 * it.
 */
namespace PastryMatch.Tests.Progress;

/// <summary>Reading player files back: our own, the other date encoding, old tails, and damage.</summary>
public class PlayerFileReaderTests
{
    /// <summary>
    /// Each array has three entries and most values differ, so members read in the wrong order show
    /// up in AssertSame. SaveCommandTests uses this record too and spells out its values as JSON,
    /// so a change here must be made there as well.
    /// </summary>
    internal static SaveData Sample(DateTime? life = null, DateTime? bonus = null) => new()
    {
        isActive = new[] { true, true, false },
        highScores = new[] { 1200, 350, 0 },
        stars = new[] { 3, 1, 0 },
        life = 2,
        lifeDateTime = life,
        lifeTimeBooster = new LifeTimeBooster { lifeDateTimeBonus = bonus, lifeDateTimerBonus = 12.5f },
        quantityCherryBombBooster = 4,
        quantityCassataBooster = 0,
        quantityFortuneBombBooster = 7,
    };

    internal static void AssertSame(SaveData expected, SaveData? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.isActive, actual.isActive);
        Assert.Equal(expected.highScores, actual.highScores);
        Assert.Equal(expected.stars, actual.stars);
        Assert.Equal(expected.life, actual.life);
        AssertDate(expected.lifeDateTime, actual.lifeDateTime);
        // Presence is compared before content, so a booster missing on one side alone fails here
        // rather than on a null reference below.
        Assert.Equal(expected.lifeTimeBooster is null, actual.lifeTimeBooster is null);
        if (expected.lifeTimeBooster != null)
        {
            AssertDate(expected.lifeTimeBooster.lifeDateTimeBonus, actual.lifeTimeBooster!.lifeDateTimeBonus);
            Assert.Equal(expected.lifeTimeBooster.lifeDateTimerBonus, actual.lifeTimeBooster.lifeDateTimerBonus);
        }
        Assert.Equal(expected.quantityCherryBombBooster, actual.quantityCherryBombBooster);
        Assert.Equal(expected.quantityCassataBooster, actual.quantityCassataBooster);
        Assert.Equal(expected.quantityFortuneBombBooster, actual.quantityFortuneBombBooster);
    }

    private static void AssertDate(DateTime? expected, DateTime? actual)
    {
        Assert.Equal(expected.HasValue, actual.HasValue);
        if (expected is DateTime e)
        {
            // Comparing ticks avoids any time zone conversion. The kind is checked apart because
            // DateTime equality ignores it.
            Assert.Equal(e.Ticks, actual!.Value.Ticks);
            Assert.Equal(DateTimeKind.Local, actual.Value.Kind);
        }
    }

    public static TheoryData<string> DateShapes => new() { "none", "life", "bonus", "both" };

    private static SaveData WithDates(string shape)
    {
        // The extra 1234 ticks are 123.4 microseconds, so a reader or writer that rounds to
        // milliseconds fails. Both times lie at European clock changes, where a detour through UTC
        // could move them: 02:30 on the last Sunday of October happens twice in Central European
        // time.
        var a = new DateTime(2026, 3, 29, 1, 59, 59, 999, DateTimeKind.Local).AddTicks(1234);
        var b = new DateTime(2026, 10, 25, 2, 30, 0, DateTimeKind.Local);
        return shape switch
        {
            "life" => Sample(life: a),
            "bonus" => Sample(bonus: b),
            "both" => Sample(life: a, bonus: b),
            _ => Sample(),
        };
    }

    /// <summary>
    /// The second write catches what a field comparison cannot, such as a date kind or an absent
    /// value that reads back alike but is stored differently.
    /// </summary>
    [Theory]
    [MemberData(nameof(DateShapes))]
    public void A_written_record_reads_back_the_same_and_rewrites_to_the_same_bytes(string shape)
    {
        var record = WithDates(shape);
        var bytes = PlayerFileWriter.ToBytes(record);
        var read = PlayerFileReader.Read(bytes);
        Assert.True(read.Ok, read.Error);
        AssertSame(record, read.Record);
        Assert.Equal(bytes, PlayerFileWriter.ToBytes(read.Record!));
    }

    [Fact]
    public void Bytes_after_the_message_end_are_ignored()
    {
        var longer = PlayerFileWriter.ToBytes(SaveData.Initial(40));
        // The forty-level file has to be the longer one, or Skip would leave no tail to ignore.
        // The joined file is then exactly as long as the old one.
        var shorter = PlayerFileWriter.ToBytes(Sample());
        // What an in-place overwrite leaves behind: the new record, then the old file's tail.
        var file = shorter.Concat(longer.Skip(shorter.Length)).ToArray();
        var read = PlayerFileReader.Read(file);
        Assert.True(read.Ok, read.Error);
        AssertSame(Sample(), read.Record);
    }

    [Fact]
    public void A_date_member_typed_as_a_primitive_date_is_read_too()
    {
        // The standard .NET serializer writes a boxed date as a primitive DateTime member: 8 bytes of ticks and kind.
        var when = new DateTime(2026, 6, 1, 9, 15, 0, DateTimeKind.Local);
        // The hand-built bytes below must spell out this record. The date sits in the root as a
        // bare 8-byte value and takes no id, so the booster stays at 6 even though a date is set.
        // The library name also differs from the one the writer uses, and the reader has to accept
        // it.
        var expected = Sample(life: when);
        var b = new Bytes()
            .U8(0).I32(1, -1, 1, 0)
            .U8(12).I32(2).Str("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
            .U8(5).I32(1).Str("SaveData").I32(9)
            .Str("isActive", "highScores", "stars", "life", "lifeDateTime", "lifeTimeBooster",
                 "quantityCherryBombBooster", "quantityCassataBooster", "quantityFortuneBombBooster")
            .U8(7, 7, 7, 0, 0, 4, 0, 0, 0)
            .U8(1, 8, 8, 8, 13).Str("LifeTimeBooster").I32(2).U8(8, 8, 8)
            .I32(2)
            .U8(9).I32(3).U8(9).I32(4).U8(9).I32(5)
            .I32(2)
            .U64((ulong)when.Ticks | 0x8000_0000_0000_0000UL)
            .U8(9).I32(6)
            .I32(4, 0, 7)
            .U8(15).I32(3, 3).U8(1).U8(1, 1, 0)
            .U8(15).I32(4, 3).U8(8).I32(1200, 350, 0)
            .U8(15).I32(5, 3).U8(8).I32(3, 1, 0)
            .U8(5).I32(6).Str("LifeTimeBooster").I32(2).Str("lifeDateTimeBonus", "lifeDateTimerBonus")
            .U8(0, 0).U8(13, 11).I32(2)
            .U64(0).F32(12.5f)
            .U8(11);
        var read = PlayerFileReader.Read(b.ToArray());
        Assert.True(read.Ok, read.Error);
        // A primitive date member cannot be empty: the bonus start reads as the zero date here.
        expected.lifeTimeBooster.lifeDateTimeBonus = new DateTime(0, DateTimeKind.Local);
        // The stored zero carries no kind bits, yet AssertDate demands a local date, so the reader
        // has to supply the kind itself.
        AssertSame(expected, read.Record);
    }
}

/// <summary>Damage anywhere in a file is refused with a reason, never an exception.</summary>
public class PlayerFileDamageTests
{
    /// <summary>
    /// With both dates set, the file holds a full date record and a second one that refers back to
    /// it, so damage can hit that link too. The array is shared by the tests, which must copy it
    /// before changing anything.
    /// </summary>
    private static readonly byte[] Valid = PlayerFileWriter.ToBytes(PlayerFileReaderTests.Sample(
        life: new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local),
        bonus: new DateTime(2026, 6, 1, 13, 0, 0, DateTimeKind.Local)));

    [Fact]
    public void Every_shorter_prefix_of_a_file_is_refused()
    {
        // The longest prefix lacks just the final end marker and must still be refused, while
        // bytes after that marker are ignored.
        for (int n = 0; n < Valid.Length; n++)
        {
            var r = PlayerFileReader.Read(Valid.AsSpan(0, n).ToArray());
            Assert.False(r.Ok, $"a file cut to {n} bytes was accepted");
            Assert.False(string.IsNullOrWhiteSpace(r.Error));
        }
    }

    [Fact]
    public void Bytes_overwritten_at_random_never_make_the_reader_throw()
    {
        // The fixed seed repeats the same damage on every run, so a failure can be reproduced.
        var rng = new System.Random(6);
        for (int round = 0; round < 5000; round++)
        {
            var copy = (byte[])Valid.Clone();
            // Next(6) gives 0 to 5, hence one to six overwrites, which may land on the same byte
            // or write the value already there.
            int hits = 1 + rng.Next(6);
            for (int h = 0; h < hits; h++) copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
            var r = PlayerFileReader.Read(copy);
            // Ok is a proper outcome here, since a changed score or booster count still makes a
            // well-formed file.
            Assert.True(r.Ok || !string.IsNullOrWhiteSpace(r.Error));
        }
    }

    [Fact]
    public void No_single_bit_flip_makes_the_reader_throw()
    {
        var copy = (byte[])Valid.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                copy[i] ^= (byte)(1 << bit);
                var r = PlayerFileReader.Read(copy);
                Assert.True(r.Ok || !string.IsNullOrWhiteSpace(r.Error));
                // The same XOR a second time restores the bit. Without it the flips would pile up
                // and later reads would no longer test a single one.
                copy[i] ^= (byte)(1 << bit);
            }
        }
    }
}
