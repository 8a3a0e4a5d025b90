/// <summary>Value type of a typed buff parameter.</summary>
public enum GenericDataType
{
    INT = 0,
    FLOAT = 1,
    STRING = 2,
}
