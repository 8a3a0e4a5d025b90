/*
 * Looks each type up once: a static field per closed generic type keeps the formatter, or the null
 * that sends the chain to its next resolver.
 */
using MessagePack.Formatters;

namespace MessagePack.Resolvers;

/// <summary>Answers the game's record, value, enumeration and value-array types.</summary>
public sealed class GeneratedResolver : IFormatterResolver
{
    /// <summary>The shared instance.</summary>
    public static readonly GeneratedResolver Instance = new();

    private GeneratedResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

    private static class FormatterCache<T>
    {
        /// <summary>
        /// This cast fails during type initialization if the helper pairs T with another type's
        /// formatter.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter =
            (IMessagePackFormatter<T>?)GeneratedResolverGetFormatterHelper.GetFormatter(typeof(T));
    }
}
