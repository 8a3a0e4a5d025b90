using GameData;

namespace Zephyrdune.Game.App;

/// <summary>Work that runs once when the game is loaded, before the first scene: the serializer learns the database's types.</summary>
public static class Startup
{
    /// <summary>True once the resolvers are registered.</summary>
    public static bool serializerRegistered;

    /// <summary>Registers the table-array, generated and standard resolvers as the serializer default; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (serializerRegistered)
            return;
        GameDataSerialization.RegisterResolvers();
        serializerRegistered = true;
    }
}
