/*
 * Builds text in a caller-supplied span, moving to arrays rented from the shared pool when space
 * runs out. The Append overloads write at _pos and call Grow when needed; ToString copies out the
 * written part. Dispose must come last, on the same variable, since a copied struct keeps its own
 * position and array reference.
 */
using System.Buffers;
using System.Globalization;

namespace Zephyrdune.Game.UI;

/// <summary>A text builder on a caller's stack buffer that grows into pooled arrays, so a fill allocates only its result.</summary>
internal ref struct TextBuffer
{
    private char[]? _rented;
    private Span<char> _chars;
    private int _pos;

    public TextBuffer(Span<char> initial)
    {
        _rented = null;
        _chars = initial;
        _pos = 0;
    }

    public void Append(char c)
    {
        if (_pos == _chars.Length)
            Grow(1);
        _chars[_pos++] = c;
    }

    public void Append(scoped ReadOnlySpan<char> text)
    {
        if (_pos > _chars.Length - text.Length)
            Grow(text.Length);
        text.CopyTo(_chars[_pos..]);
        _pos += text.Length;
    }

    public void Append(int value)
    {
        int n;
        while (!value.TryFormat(_chars[_pos..], out n, default, CultureInfo.InvariantCulture))
            Grow(16);
        _pos += n;
    }

    public void Append(float value)
    {
        int n;
        while (!value.TryFormat(_chars[_pos..], out n, "G7", CultureInfo.InvariantCulture))
            Grow(32);
        _pos += n;
    }

    public override string ToString() => new(_chars[.._pos]);

    /// <summary>Gives a grown buffer back to the pool.</summary>
    public void Dispose()
    {
        var rented = _rented;
        // Cleared first, so a second Dispose finds no array to return twice.
        this = default;
        if (rented is not null)
            ArrayPool<char>.Shared.Return(rented);
    }

    private void Grow(int additional)
    {
        // Doubling alone fails for an empty span or a long text: _pos 250, length 256, additional
        // 300 needs 550, not 512.
        var next = ArrayPool<char>.Shared.Rent(Math.Max(_pos + additional, _chars.Length * 2));
        _chars[.._pos].CopyTo(next);
        var old = _rented;
        _chars = _rented = next;
        if (old is not null)
            ArrayPool<char>.Shared.Return(old);
    }
}
