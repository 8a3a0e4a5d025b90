using System.Globalization;

namespace Zephyrdune.Game.UI.EventHub;

/// <summary>The payload of an event: a boxed number or boolean, a text, a payload record, or none.</summary>
public sealed class EventMessage
{
    /// <summary>The payload.</summary>
    public object? data;

    public EventMessage(object? data = null) => this.data = data;

    /// <summary>True when there is a payload.</summary>
    public bool HasData() => data is not null;

    public void SetData(object? value) => data = value;

    /// <summary>The payload as T; none gives T's default; a payload of another type throws <see cref="InvalidCastException"/>.</summary>
    public T? GetData<T>() => data is null ? default : (T)data;

    /// <summary>The payload's text form (a text is returned as is); an absent payload gives the empty text.</summary>
    public string GetString() => data switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => data.ToString() ?? string.Empty,
    };

    /// <summary>The payload as an int: absent 0; numbers (floats rounded half to even) and booleans convert; decimal texts parse; anything else gives the default.</summary>
    public int GetInt(int defaultValue)
    {
        switch (data)
        {
            case null: return 0;
            case int i: return i;
            case bool b: return b ? 1 : 0;
            case string s:
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : defaultValue;
            case float or double or decimal:
                {
                    double d = Convert.ToDouble(data, CultureInfo.InvariantCulture);
                    if (double.IsNaN(d))
                        return defaultValue;
                    d = Math.Round(d, MidpointRounding.ToEven);
                    return d is >= int.MinValue and <= int.MaxValue ? (int)d : defaultValue;
                }
            case long or uint or ulong or short or ushort or byte or sbyte:
                {
                    decimal m = Convert.ToDecimal(data, CultureInfo.InvariantCulture);
                    return m is >= int.MinValue and <= int.MaxValue ? (int)m : defaultValue;
                }
            default:
                return defaultValue;
        }
    }

    /// <summary>The payload as a float by the same rules (texts parsed with the invariant format); absent gives 0.</summary>
    public float GetFloat(float defaultValue)
    {
        switch (data)
        {
            case null: return 0f;
            case float f: return f;
            case bool b: return b ? 1f : 0f;
            case string s:
                return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && !float.IsInfinity(parsed) ? parsed : defaultValue;
            case double or decimal or int or long or uint or ulong or short or ushort or byte or sbyte:
                {
                    double d = Convert.ToDouble(data, CultureInfo.InvariantCulture);
                    return double.IsNaN(d) || Math.Abs(d) > float.MaxValue ? defaultValue : (float)d;
                }
            default:
                return defaultValue;
        }
    }

    /// <summary>The payload as a bool: absent false; numbers are true when not zero; "True"/"False" in any case (blanks around allowed); else the default.</summary>
    public bool GetBool(bool defaultValue)
    {
        switch (data)
        {
            case null: return false;
            case bool b: return b;
            case string s: return bool.TryParse(s.Trim(), out var parsed) ? parsed : defaultValue;
            case float or double or decimal or int or long or uint or ulong or short or ushort or byte or sbyte:
                return Convert.ToDouble(data, CultureInfo.InvariantCulture) != 0d;
            default:
                return defaultValue;
        }
    }
}
