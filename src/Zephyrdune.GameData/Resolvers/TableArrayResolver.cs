using MessagePack;
using MessagePack.Formatters;

namespace GameData;

/// <summary>Answers the record-array type of each table with the array formatter of its record type.</summary>
public sealed class TableArrayResolver : IFormatterResolver
{
    /// <summary>The shared instance.</summary>
    public static readonly TableArrayResolver Instance = new();

    private TableArrayResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

    private static class FormatterCache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            (IMessagePackFormatter<T>?)TableArrayResolverFormatterHelper.GetFormatter(typeof(T));
    }
}
