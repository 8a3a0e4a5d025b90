namespace GameData;

/// <summary>One named, typed value of a buff; only the value of its data type is readable or writable.</summary>
public sealed class GenericParameter
{
    private int intValue;
    private float floatValue;
    private string? stringValue;

    /// <summary>The parameter's name.</summary>
    public string? Name { get; set; }

    /// <summary>Which of the three values is meaningful; changing it neither clears nor converts them.</summary>
    public GenericDataType DataType { get; set; }

    /// <summary>The value when the data type is INT; reads 0 and ignores writes otherwise.</summary>
    public int IntValue
    {
        get => DataType == GenericDataType.INT ? intValue : 0;
        set
        {
            if (DataType == GenericDataType.INT)
            {
                intValue = value;
            }
        }
    }

    /// <summary>The value when the data type is FLOAT; reads 0 and ignores writes otherwise.</summary>
    public float FloatValue
    {
        get => DataType == GenericDataType.FLOAT ? floatValue : 0f;
        set
        {
            if (DataType == GenericDataType.FLOAT)
            {
                floatValue = value;
            }
        }
    }

    /// <summary>The value when the data type is STRING; reads null and ignores writes otherwise.</summary>
    public string? StringValue
    {
        get => DataType == GenericDataType.STRING ? stringValue : null;
        set
        {
            if (DataType == GenericDataType.STRING)
            {
                stringValue = value;
            }
        }
    }

    /// <summary>The value of the data type (a boxed int or float, or the text), or null for another data type.</summary>
    public object? GetValue() => DataType switch
    {
        GenericDataType.INT => intValue,
        GenericDataType.FLOAT => floatValue,
        GenericDataType.STRING => stringValue,
        _ => null,
    };
}
