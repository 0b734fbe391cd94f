using System.Globalization;

namespace RarUvud.App.Assembly;

/// <summary>
/// The per-frame counter line, made anew only when the counter changes: the games write it every
/// frame and must not allocate for it.
/// </summary>
internal sealed class CounterLine
{
    int _value = int.MinValue;
    string _line = "";

    public string For(int counter)
    {
        if (counter != _value)
        {
            _value = counter;
            _line = " Score counter is :" + counter.ToString(CultureInfo.InvariantCulture);
        }
        return _line;
    }
}
