namespace GameData.Tables;

/// <summary>A table that reports repeated keys of its unique indexes to a validation result.</summary>
public interface ITableUniqueValidate
{
    /// <summary>Adds one failure per repeated key occurrence, primary index first.</summary>
    void ValidateUnique(ValidateResult resultSet);
}
