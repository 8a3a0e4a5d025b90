using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>One player's records under "users-data/uid", read and written inside a server function's transaction.</summary>
public sealed class PlayerRecords(TreeTransaction database, string uid)
{
    public const string Tokens = "tokens";
    public const string Gem = "gem";
    public const string Coin = "coin";
    public const string Stamina = "stamina";
    public const string SongStars = "song-stars";
    public const string SongResults = "song-results";
    public const string Characters = "characters";
    public const string Weapons = "weapons";
    public const string Dances = "dances";
    public const string CachedItems = "cached-items";
    public const string FeatureUnlocks = "feature-unlocks";
    public const string TrophyRoadClaimed = "trophy-road-claimed";
    public const string TournamentJoined = "tournament-joined";

    public TreeTransaction Database { get; } = database;

    public string Uid { get; } = uid;

    /// <summary>users-data/uid, then the given keys.</summary>
    public DbPath PathOf(params string[] keys)
    {
        var path = DbPath.Root.Child(DatabaseRules.UsersData).Child(Uid);
        foreach (var key in keys)
        {
            path = path.Child(key);
        }
        return path;
    }

    public static string Songs(GameMode mode) => "songs/" + mode;

    public int GetToken(string name) => ReadInt(Database.Get(PathOf(Tokens, name)));

    /// <summary>Adds to a token, never going below 0 or past the 32-bit range; returns the new amount.</summary>
    public int AddToken(string name, long delta)
    {
        var value = (int)Math.Clamp(GetToken(name) + delta, 0, int.MaxValue);
        Database.Set(PathOf(Tokens, name), value);
        return value;
    }

    public int GetStarTotal() => ReadInt(Database.Get(PathOf(SongStars, "s")));

    public void AddStars(long delta) => Database.Set(PathOf(SongStars, "s"), (int)Math.Clamp(GetStarTotal() + delta, 0, int.MaxValue));

    /// <summary>The owned-id set at a path below the user ("characters", "songs/SKYVAULT", "trophy-road-claimed/3"…).</summary>
    public OwnedIdSet GetSet(string relativePath) => OwnedIdSet.Read(Database.Get(PathOf(relativePath.Split('/'))));

    public void SetSet(string relativePath, OwnedIdSet set) => Database.Set(PathOf(relativePath.Split('/')), set.ToJson());

    /// <summary>Adds a 1-based client id to a set as its 0-based server id; false when it was owned already.</summary>
    public bool AddToSet(string relativePath, int clientId)
    {
        var set = GetSet(relativePath);
        if (!set.Add(clientId - 1))
        {
            return false;
        }
        SetSet(relativePath, set);
        return true;
    }

    public bool Owns(string relativePath, int clientId) => clientId >= 1 && GetSet(relativePath).Contains(clientId - 1);

    /// <summary>The stamina record: its value and the Unix second of its last change (0: no record yet).</summary>
    public (int Value, long UpdateTime) GetStamina()
    {
        var record = Database.Get(PathOf(Stamina)) as JObject;
        return (ReadInt(record?["value"]), ReadLong(record?["update-time"]));
    }

    public void SetStamina(int value, long updateTime) =>
        Database.Set(PathOf(Stamina), new JObject { ["value"] = value, ["update-time"] = updateTime });

    /// <summary>The stored best score and stars of a song key; (0, 0) when there is none.</summary>
    public (int Score, int Star) GetSongResult(string songKey)
    {
        var record = Database.Get(PathOf(SongResults, songKey)) as JObject;
        return (ReadInt(record?["score"]), ReadInt(record?["star"]));
    }

    public void SetSongResult(string songKey, int score, int star) =>
        Database.Set(PathOf(SongResults, songKey), new JObject { ["score"] = score, ["star"] = star });

    public static int ReadInt(JToken? value) => (int)Math.Clamp(ReadLong(value), int.MinValue, int.MaxValue);

    public static long ReadLong(JToken? value) => value is JValue { Value: long number } ? number : 0;
}
