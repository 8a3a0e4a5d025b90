using MessagePack;
using MessagePack.Formatters;
using MessagePack.Formatters.GameData;

namespace GameData;

/// <summary>Wraps a resolver so that texts are read as shared instances; every other type comes from the inner resolver.</summary>
public sealed class InterningResolver : IFormatterResolver
{
    private readonly IFormatterResolver inner;

    public InterningResolver(IFormatterResolver inner) => this.inner = inner;

    public IMessagePackFormatter<T>? GetFormatter<T>() =>
        typeof(T) == typeof(string) ? (IMessagePackFormatter<T>)(object)InterningStringFormatter.Instance : inner.GetFormatter<T>();
}
