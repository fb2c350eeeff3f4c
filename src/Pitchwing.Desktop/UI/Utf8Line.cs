namespace Pitchwing.Desktop.UI;

/// <summary>
/// Builds one zero-terminated UTF-8 line in a fixed buffer for raylib's text calls. Numbers are
/// written by hand: formatting floats with a pattern allocates, and this runs every frame.
/// </summary>
public ref struct Utf8Line
{
    private readonly Span<byte> _buffer;
    private int _length;

    public Utf8Line(Span<byte> buffer)
    {
        _buffer = buffer;
        _length = 0;
        if (_buffer.Length > 0) _buffer[0] = 0;
    }

    public readonly int Length => _length;

    public Utf8Line Append(scoped ReadOnlySpan<byte> text)
    {
        int room = Math.Max(0, _buffer.Length - 1 - _length);
        var part = text[..Math.Min(text.Length, room)];
        part.CopyTo(_buffer[_length..]);
        _length += part.Length;
        _buffer[_length] = 0;
        return this;
    }

    public Utf8Line Append(long value)
    {
        Span<byte> digits = stackalloc byte[24];
        value.TryFormat(digits, out int n);
        return Append(digits[..n]);
    }

    /// <summary>A number with a fixed count of decimals, rounded half away from zero; NaN and infinities as words.</summary>
    public Utf8Line Append(float value, int decimals)
    {
        if (float.IsNaN(value)) return Append("NaN"u8);
        if (float.IsInfinity(value)) return Append(value > 0 ? "inf"u8 : "-inf"u8);
        decimals = Math.Clamp(decimals, 0, 4);
        long scale = 1;
        for (int i = 0; i < decimals; i++) scale *= 10;
        double scaled = Math.Round(Math.Abs((double)value) * scale, MidpointRounding.AwayFromZero);
        if (scaled >= long.MaxValue / 2.0) return Append(value > 0 ? "huge"u8 : "-huge"u8);
        long whole = (long)scaled;
        if (value < 0 && whole != 0) Append("-"u8);
        Append(whole / scale);
        if (decimals == 0) return this;
        Append("."u8);
        long fraction = whole % scale;
        for (long digit = scale / 10; digit > 0; digit /= 10)
        {
            Span<byte> one = [(byte)('0' + fraction / digit % 10)];
            Append(one);
        }

        return this;
    }
}
