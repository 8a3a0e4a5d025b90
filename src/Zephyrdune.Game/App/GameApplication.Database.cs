using System.Collections;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk.Songs;

namespace Zephyrdune.Game.App;

public sealed partial class GameApplication
{
    /// <summary>The game database; null until <see cref="InitDatabase"/> loaded one.</summary>
    public MemoryDatabase? database;

    /// <summary>The tuning values read from <see cref="database"/>.</summary>
    public GameParameter? gameParameter;

    /// <summary>
    /// Builds the in-memory database from the file's bytes (texts interned) and the game parameters, then fills the
    /// song-bundle registry and ends when it is complete. Bytes that do not decode leave the previous database and log the error.
    /// </summary>
    public IEnumerator InitDatabase(byte[] data)
    {
        try
        {
            var loaded = new MemoryDatabase(data, internString: true);
            var parameters = new GameParameter();
            parameters.Setup(loaded);
            Gameplay.GameplayDatabaseChecks.Check(loaded);
            database = loaded;
            gameParameter = parameters;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
        if (ABundleMgr.Instance is { } bundles)
            yield return bundles.CacheSongBundles();
    }

    /// <summary>The level records in ascending level id; empty before a database is loaded.</summary>
    public LevelData[] GetAllLevelsData() => database?.LevelDataTable.GetRawDataUnsafe() ?? [];
}
