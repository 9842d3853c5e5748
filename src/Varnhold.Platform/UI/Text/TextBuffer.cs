namespace Varnhold.Platform.UI.Text;

/// <summary>
/// A kept character buffer for text that changes often (a clock, a counter, a bar's figures):
/// build it, then hand <see cref="Span"/> to <c>Label.SetText</c>. Numbers and dates are written
/// by their own TryFormat, never through a string or a generic formatter, so a build allocates
/// nothing once the buffer has grown to the longest text it holds.
/// </summary>
public sealed class TextBuffer(int capacity = 64)
{
    private char[] _chars = new char[Math.Max(capacity, 1)];
    private int _length;

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    public int Length => _length;

    public TextBuffer Clear()
    {
        _length = 0;
        return this;
    }

    public TextBuffer Append(char c)
    {
        Room(1)[0] = c;
        _length++;
        return this;
    }

    public TextBuffer Append(ReadOnlySpan<char> text)
    {
        text.CopyTo(Room(text.Length));
        _length += text.Length;
        return this;
    }

    public TextBuffer Append(long value, ReadOnlySpan<char> format = default, IFormatProvider? provider = null)
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, format, provider)) Grow();
        _length += written;
        return this;
    }

    public TextBuffer Append(double value, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, format, provider)) Grow();
        _length += written;
        return this;
    }

    public TextBuffer Append(DateTime value, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, format, provider)) Grow();
        _length += written;
        return this;
    }

    /// <summary>A new string of the text (for callers that keep it).</summary>
    public override string ToString() => new(Span);

    private Span<char> Room(int count)
    {
        while (_chars.Length - _length < count) Grow();
        return _chars.AsSpan(_length, count);
    }

    private void Grow() => Array.Resize(ref _chars, _chars.Length * 2);
}
