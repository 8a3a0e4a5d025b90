namespace MessagePack.Formatters.GameData;

/// <summary>
/// The formatter of one type for the resolver last asked, kept so that a member read once per record does not
/// ask the resolver every time; a different resolver is asked afresh.
/// </summary>
internal sealed class ResolvedFormatter<TValue>
{
    private Entry? last;

    public IMessagePackFormatter<TValue> Get(MessagePackSerializerOptions options)
    {
        // One immutable pair, swapped whole, so concurrent readers never see a formatter of another resolver.
        var entry = last;
        var resolver = options.Resolver;
        if (entry is not null && ReferenceEquals(entry.Resolver, resolver))
        {
            return entry.Formatter;
        }

        var formatter = resolver.GetFormatterWithVerify<TValue>();
        last = new Entry(resolver, formatter);
        return formatter;
    }

    private sealed record Entry(IFormatterResolver Resolver, IMessagePackFormatter<TValue> Formatter);
}
