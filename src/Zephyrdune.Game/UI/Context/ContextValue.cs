namespace Zephyrdune.Game.UI;

/// <summary>A leaf holding one value of type <typeparamref name="T"/> (int, float, string or any object).</summary>
public abstract class ContextValue<T> : ContextBase
{
    /// <summary>The stored value.</summary>
    protected internal T data;

    protected ContextValue(T value)
    {
        data = value;
    }

    public override object? Value
    {
        get => data;
        set
        {
            if (!TryWriteValue(value))
                LogRefusedWrite(this, null, value);
        }
    }

    public override object? GetRawValue(string key) => data;

    public override void TriggerRebind()
    {
    }

    /// <summary>Replaces this plain leaf by a bound leaf of the same kind and value that carries the listener.</summary>
    public override ContextBase Add(string key, IContextBindable bind)
    {
        ContextBase bound;
        if (typeof(T) == typeof(int))
            bound = new ContextBoundInt((int)(object)data!);
        else if (typeof(T) == typeof(float))
            bound = new ContextBoundFloat((float)(object)data!);
        else if (typeof(T) == typeof(string))
            bound = new ContextBoundString((string?)(object?)data);
        else
            bound = new ContextBoundAny(data);
        return bound.Add(key, bind);
    }

    internal override bool TryWriteValue(object? value)
    {
        if (!TryConvert(value, out var v))
            return false;
        data = v;
        return true;
    }

    internal override string KindName =>
        typeof(T) == typeof(int) ? "an integer" : typeof(T) == typeof(float) ? "a float" : typeof(T) == typeof(string) ? "a text" : "an object";

    /// <summary>An int leaf takes only ints, a float leaf only floats, a text leaf texts or none, an object leaf anything.</summary>
    protected static bool TryConvert(object? value, out T result)
    {
        if (typeof(T) == typeof(object) || value is T || (value is null && typeof(T) == typeof(string)))
        {
            result = (T)value!;
            return true;
        }
        result = default!;
        return false;
    }

    public override bool TryGetValue(string key, out float value)
    {
        if (typeof(T) == typeof(int))
        {
            value = (int)(object)data!;
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            value = (float)(object)data!;
            return true;
        }
        if (typeof(T) == typeof(string))
            return NumberText.TryParseFloat((string?)(object?)data, out value);
        value = 0;
        return false;
    }

    public override bool TryGetValue(string key, out int value)
    {
        if (typeof(T) == typeof(int))
        {
            value = (int)(object)data!;
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            value = (int)(float)(object)data!;
            return true;
        }
        if (typeof(T) == typeof(string) && NumberText.TryParseFloat((string?)(object?)data, out var f))
        {
            value = (int)f;
            return true;
        }
        value = 0;
        return false;
    }

    public override bool TryGetValue(string key, out string value)
    {
        if (typeof(T) == typeof(int))
        {
            value = NumberText.Format((int)(object)data!);
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            value = NumberText.Format((float)(object)data!);
            return true;
        }
        if (typeof(T) == typeof(string))
        {
            // A text leaf may hold none; readers see the empty text then.
            value = (string?)(object?)data ?? string.Empty;
            return true;
        }
        value = string.Empty;
        return false;
    }
}
