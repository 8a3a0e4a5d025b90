namespace GameData;

/// <summary>One named game parameter as text.</summary>
[TableName("GameParameter")]
public sealed class GameParameterData
{
    /// <summary>Primary key: the parameter's name.</summary>
    public string? Name { get; set; }

    /// <summary>The value; its form depends on the parameter.</summary>
    public string? Value { get; set; }
}
