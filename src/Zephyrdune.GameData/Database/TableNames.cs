using System.Reflection;

namespace GameData;

/// <summary>The table name that a record type carries in its attribute.</summary>
public static class TableNames
{
    /// <summary>The table name of a record type.</summary>
    public static string Of<TRecord>() => Cache<TRecord>.Name;

    private static class Cache<TRecord>
    {
        public static readonly string Name = typeof(TRecord).GetCustomAttribute<TableNameAttribute>()?.Name
            ?? throw new InvalidOperationException($"{typeof(TRecord).FullName} carries no table name.");
    }
}
