namespace GameData;

/// <summary>One concrete buff: its type and its named parameters.</summary>
[TableName("Buff")]
public sealed class BuffData
{
    private Dictionary<string, GenericParameter>? parameterMap;

    /// <summary>Primary key; the id held in the BuffIds of characters and weapons.</summary>
    public int BuffId { get; set; }

    /// <summary>The buff type that names the run class carrying it out.</summary>
    public int BuffTypeId { get; set; }

    /// <summary>Name of the buff; not read by the game.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Rarity; not read by the game.</summary>
    public ItemRarity Rarity { get; set; }

    /// <summary>The named values; names are unique within one buff.</summary>
    public GenericParameter[]? Parameters { get; set; }

    /// <summary>The parameter of that exact name (ordinal), or null.</summary>
    /// <exception cref="InvalidDataException">Two parameters share the name; nothing is kept, so every call reports it.</exception>
    public GenericParameter? GetParameter(string name)
    {
        var map = parameterMap ??= BuildParameterMap();
        return name is not null && map.TryGetValue(name, out var parameter) ? parameter : null;
    }

    private Dictionary<string, GenericParameter> BuildParameterMap()
    {
        // Built whole before it is attached, so a bad row never leaves a partial map behind.
        var map = new Dictionary<string, GenericParameter>(StringComparer.Ordinal);
        if (Parameters is null)
        {
            return map;
        }

        foreach (var parameter in Parameters)
        {
            if (parameter?.Name is null)
            {
                continue;
            }

            if (!map.TryAdd(parameter.Name, parameter))
            {
                throw new InvalidDataException($"Buff {BuffId} has the parameter \"{parameter.Name}\" more than once.");
            }
        }

        return map;
    }
}
