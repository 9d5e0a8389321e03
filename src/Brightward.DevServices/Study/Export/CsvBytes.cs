using System.Globalization;
using System.Text;

namespace Brightward.DevServices.Study.Export;

/// <summary>
/// CSV rows written straight as UTF-8 into one reused buffer, by the rules of <see cref="Csv"/> (RFC 4180 quoting,
/// the apostrophe before a text a spreadsheet would run as a formula). Text that is already UTF-8 (as SQLite
/// hands it out) is copied without being turned into a string first.
/// </summary>
public sealed class CsvBytes
{
    private static readonly System.Buffers.SearchValues<byte> Special = System.Buffers.SearchValues.Create(",\"\r\n"u8);

    private byte[] buffer = new byte[256 * 1024];
    private bool rowStarted;

    public int Length { get; private set; }

    public ReadOnlyMemory<byte> Written => buffer.AsMemory(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Starts the next field of the row (a comma before every field but the first).</summary>
    public void Next()
    {
        if (rowStarted) Put((byte)',');
        rowStarted = true;
    }

    public void EndRow()
    {
        Ensure(2);
        buffer[Length++] = (byte)'\r';
        buffer[Length++] = (byte)'\n';
        rowStarted = false;
    }

    public void Long(long value)
    {
        Ensure(24);
        value.TryFormat(buffer.AsSpan(Length), out var n, default, CultureInfo.InvariantCulture);
        Length += n;
    }

    public void Double(double value)
    {
        Ensure(40);
        value.TryFormat(buffer.AsSpan(Length), out var n, "R", CultureInfo.InvariantCulture);
        Length += n;
    }

    public void Text(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        Ensure(Encoding.UTF8.GetMaxByteCount(value.Length));
        var n = Encoding.UTF8.GetBytes(value, buffer.AsSpan(Length));
        // Encoded in place, then moved into its quoted form only when it needs one (rare), so the common case copies once.
        var encoded = buffer.AsSpan(Length, n);
        if (!NeedsCare(encoded))
        {
            Length += n;
            return;
        }
        var copy = encoded.ToArray();
        Utf8Text(copy);
    }

    /// <summary>A text given as its UTF-8 bytes.</summary>
    public void Utf8Text(ReadOnlySpan<byte> value)
    {
        if (value.IsEmpty) return;
        var formula = LooksLikeFormula(value);
        var quote = value.IndexOfAny(Special) >= 0;
        Ensure(value.Length * 2 + 3);
        if (quote) buffer[Length++] = (byte)'"';
        if (formula) buffer[Length++] = (byte)'\'';
        if (!quote)
        {
            value.CopyTo(buffer.AsSpan(Length));
            Length += value.Length;
            return;
        }
        while (true)
        {
            var at = value.IndexOf((byte)'"');
            var part = at < 0 ? value : value[..(at + 1)];
            part.CopyTo(buffer.AsSpan(Length));
            Length += part.Length;
            if (at < 0) break;
            buffer[Length++] = (byte)'"';
            value = value[(at + 1)..];
        }
        buffer[Length++] = (byte)'"';
    }

    private static bool NeedsCare(ReadOnlySpan<byte> value) =>
        value.IndexOfAny(Special) >= 0 || LooksLikeFormula(value);

    private static bool LooksLikeFormula(ReadOnlySpan<byte> value) =>
        value[0] is (byte)'=' or (byte)'+' or (byte)'-' or (byte)'@' or (byte)'\t' or (byte)'\r'
        && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private void Put(byte b)
    {
        Ensure(1);
        buffer[Length++] = b;
    }

    private void Ensure(int more)
    {
        if (Length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
    }
}
