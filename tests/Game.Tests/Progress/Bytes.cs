using System.Text;

namespace PastryMatch.Tests.Progress;

/// <summary>Spells out expected file bytes record by record, so a layout test reads like the format.</summary>
internal sealed class Bytes
{
    private readonly List<byte> _b = new();

    public Bytes U8(params int[] values) { foreach (int v in values) _b.Add((byte)v); return this; }
    public Bytes I32(params int[] values) { foreach (int v in values) _b.AddRange(BitConverter.GetBytes(v)); return this; }
    public Bytes I64(long v) { _b.AddRange(BitConverter.GetBytes(v)); return this; }
    public Bytes U64(ulong v) { _b.AddRange(BitConverter.GetBytes(v)); return this; }
    public Bytes F32(float v) { _b.AddRange(BitConverter.GetBytes(v)); return this; }

    /// <summary>A length-prefixed UTF-8 string (the strings here are all shorter than 128 bytes).</summary>
    public Bytes Str(params string[] values)
    {
        foreach (var s in values)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            if (bytes.Length > 127) throw new ArgumentException("long string");
            _b.Add((byte)bytes.Length);
            _b.AddRange(bytes);
        }
        return this;
    }

    public byte[] ToArray() => _b.ToArray();

    /// <summary>First differing offset, for a readable failure.</summary>
    public static string Diff(byte[] expected, byte[] actual)
    {
        int n = Math.Min(expected.Length, actual.Length);
        for (int i = 0; i < n; i++)
            if (expected[i] != actual[i]) return $"first difference at byte {i}: expected 0x{expected[i]:X2}, got 0x{actual[i]:X2}";
        return expected.Length == actual.Length ? "equal" : $"lengths differ: expected {expected.Length}, got {actual.Length}";
    }
}
