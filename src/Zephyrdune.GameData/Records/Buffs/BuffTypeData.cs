namespace GameData;

/// <summary>One kind of buff: the run class that carries it out and its description template.</summary>
[TableName("BuffType")]
public sealed class BuffTypeData
{
    /// <summary>Primary key.</summary>
    public int BuffTypeId { get; set; }

    /// <summary>Description template, filled with the buff's parameters by name.</summary>
    public string? Description { get; set; }

    /// <summary>Short class name of the run buff.</summary>
    public string? ClassName { get; set; }
}
