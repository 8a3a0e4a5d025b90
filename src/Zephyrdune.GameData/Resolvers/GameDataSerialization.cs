using MessagePack;
using MessagePack.Resolvers;

namespace GameData;

/// <summary>The resolver chain of the game database and its one-time registration as the serializer default.</summary>
public static class GameDataSerialization
{
    private static int registered;

    /// <summary>The chain: table arrays, then the game's types, then the standard resolver; the first answer wins.</summary>
    public static IFormatterResolver Resolver { get; } =
        CompositeResolver.Create(TableArrayResolver.Instance, GeneratedResolver.Instance, StandardResolver.Instance);

    /// <summary>The chain with texts read as shared instances; one instance, so formatters it hands out stay cached.</summary>
    public static IFormatterResolver InterningResolver { get; } = new InterningResolver(Resolver);

    /// <summary>True once <see cref="RegisterResolvers"/> has run.</summary>
    public static bool IsRegistered => Volatile.Read(ref registered) != 0;

    /// <summary>Makes the chain the serializer's default options (standard settings, no compression); later calls do nothing.</summary>
    public static void RegisterResolvers()
    {
        if (Interlocked.Exchange(ref registered, 1) != 0)
        {
            return;
        }

        MessagePackSerializer.DefaultOptions = MessagePackSerializerOptions.Standard.WithResolver(Resolver);
    }
}
