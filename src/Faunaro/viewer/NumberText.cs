using System.Globalization;

namespace Faunaro.Viewer;

/// <summary>
/// A prefix and a number as one text, rebuilt only when the number changes, so a log line written
/// every frame allocates nothing while its value stands still.
/// </summary>
public sealed class NumberText(string prefix)
{
    private float _value = float.NaN;
    private string _text = "";

    public string For(float value)
    {
        if (value.Equals(_value) && _text.Length > 0) return _text;
        _value = value;
        _text = prefix + value.ToString(CultureInfo.InvariantCulture);
        return _text;
    }
}
