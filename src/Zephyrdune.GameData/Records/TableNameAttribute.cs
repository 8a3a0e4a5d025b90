namespace GameData;

/// <summary>The name under which a record type's table stands in the database file.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TableNameAttribute : Attribute
{
    public TableNameAttribute(string name) => Name = name;

    /// <summary>The table name.</summary>
    public string Name { get; }
}
