using System.Globalization;

namespace Faunaro.Viewer;

/// <summary>
/// A prefix and a number as one text in a buffer of its own, rewritten only when the number changes, so a
/// log line written every frame allocates nothing, even while its value changes. Exactly the characters
/// of <c>prefix + value.ToString(CultureInfo.InvariantCulture)</c>.
/// </summary>
public sealed class NumberText(string prefix)
{
    private readonly char[] _buffer = new char[prefix.Length + 32];
    private float _value = float.NaN;
    private int _length;

    /// <summary>The text for <paramref name="value"/>; valid until the next call.</summary>
    public ReadOnlySpan<char> For(float value)
    {
        if (value.Equals(_value) && _length > 0) return _buffer.AsSpan(0, _length);
        _value = value;
        prefix.CopyTo(_buffer);
        value.TryFormat(_buffer.AsSpan(prefix.Length), out var written, default, CultureInfo.InvariantCulture);
        _length = prefix.Length + written;
        return _buffer.AsSpan(0, _length);
    }
}
