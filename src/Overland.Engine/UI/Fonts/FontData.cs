using System.Buffers.Binary;

namespace Overland.Engine.UI;

/// <summary>The one failure of the font reader: the file is not a font it can use.</summary>
public sealed class FontFormatException : Exception
{
    public FontFormatException(string message) : base(message) { }
}

/// <summary>
/// A bounds-checked window on the bytes of a font file. Every read is checked against the window
/// (offsets in 64 bits, so a sum of offsets read from the file cannot wrap), and a read outside
/// throws <see cref="FontFormatException"/> naming the table.
/// </summary>
readonly struct FontData
{
    readonly byte[] data;
    readonly int start;
    public readonly int Length;
    public readonly string Table;

    public FontData(byte[] data, string table) : this(data, 0, data.Length, table) { }

    FontData(byte[] data, int start, int length, string table)
    {
        this.data = data;
        this.start = start;
        Length = length;
        Table = table;
    }

    /// <summary>A part of this window, checked to lie inside it.</summary>
    public FontData Slice(long at, long length, string? table = null)
    {
        if (at < 0 || length < 0 || at > Length || length > Length - at)
            throw new FontFormatException((table ?? Table) + ": " + length + " bytes at " + at + " lie outside " + Table + " (" + Length + " bytes)");
        return new FontData(data, start + (int)at, (int)length, table ?? Table);
    }

    /// <summary>From an offset to the end of this window.</summary>
    public FontData From(long at) => Slice(at, at >= 0 && at <= Length ? Length - at : 0);

    public bool Has(long at, long count) => at >= 0 && count >= 0 && at <= Length && count <= Length - at;

    public int U16(long at) { Check(at, 2); return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + (int)at, 2)); }
    public int S16(long at) { Check(at, 2); return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(start + (int)at, 2)); }
    public uint U32(long at) { Check(at, 4); return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + (int)at, 4)); }
    public byte U8(long at) { Check(at, 1); return data[start + (int)at]; }

    /// <summary>The bytes of the window (for copying a table as it stands).</summary>
    public ReadOnlySpan<byte> Span => data.AsSpan(start, Length);

    void Check(long at, int n)
    {
        if (at < 0 || at > Length - n) throw new FontFormatException(Table + ": read of " + n + " bytes at " + at + " past its end (" + Length + " bytes)");
    }
}

/// <summary>
/// A limit on the work a table may cause: every loop over counts read from the file spends from
/// it, so a file whose counts multiply (ranges over ranges, lookups sharing one large table) ends
/// with a clear error instead of running for minutes.
/// </summary>
sealed class FontBudget
{
    long left;
    readonly string what;

    public FontBudget(long units, string what) { left = units; this.what = what; }

    public void Spend(long units)
    {
        left -= units;
        if (left < 0) throw new FontFormatException(what + " asks for more work than any font needs");
    }
}
