using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>The server's own bookkeeping of a player, in an internal node no client can read or write:
/// when the last result and the last completed run were accepted, when tournaments were joined, and the video rewards had today.</summary>
public sealed class PlayerLedger(TreeTransaction database, string uid)
{
    private static readonly DbPath Root = DbPath.Parse(".ledger");

    public static DbPath PathOf(string uid) => Root.Child(uid);

    /// <summary>Unix second of the last accepted completed run; null when there was none.</summary>
    public long? LastCompleted => database.GetStored(PathOf(uid).Child("completed-at")) is JValue { Value: long at } ? at : null;

    public void SetLastCompleted(long unixSeconds) => database.Set(PathOf(uid).Child("completed-at"), unixSeconds);

    /// <summary>Unix second of the last accepted result, completed or not; null when there was none.</summary>
    public long? LastResult => database.GetStored(PathOf(uid).Child("result-at")) is JValue { Value: long at } ? at : null;

    public void SetLastResult(long unixSeconds) => database.Set(PathOf(uid).Child("result-at"), unixSeconds);

    /// <summary>How many video rewards of an item the player had on a day (days since the Unix epoch).</summary>
    public int VideosOn(long day, string itemKey)
    {
        var record = database.GetStored(PathOf(uid).Child("videos")) as JObject;
        return record?["day"] is JValue { Value: long recorded } && recorded == day && record["counts"]?[itemKey] is JValue { Value: long count }
            ? (int)Math.Clamp(count, 0, int.MaxValue)
            : 0;
    }

    /// <summary>How many video rewards the player had on a day, over every item.</summary>
    public long VideosOn(long day)
    {
        var record = database.GetStored(PathOf(uid).Child("videos")) as JObject;
        return record?["day"] is JValue { Value: long recorded } && recorded == day && record["counts"] is JObject counts
            ? counts.Properties().Sum(count => count.Value is JValue { Value: long n } ? Math.Max(0, n) : 0)
            : 0;
    }

    /// <summary>Unix second at which the player joined a tournament season; null when not recorded.</summary>
    public long? JoinedAt(int tournamentId, int seasonIndex) =>
        database.GetStored(JoinedPath(tournamentId, seasonIndex)) is JValue { Value: long at } ? at : null;

    public void SetJoinedAt(int tournamentId, int seasonIndex, long unixSeconds) => database.Set(JoinedPath(tournamentId, seasonIndex), unixSeconds);

    private DbPath JoinedPath(int tournamentId, int seasonIndex) => PathOf(uid).Child("joined")
        .Child(tournamentId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + seasonIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Counts one video reward of an item on a day; the counts of earlier days are dropped.</summary>
    public void AddVideo(long day, string itemKey)
    {
        var path = PathOf(uid).Child("videos");
        var record = database.GetStored(path) as JObject;
        if (record?["day"] is not JValue { Value: long recorded } || recorded != day)
        {
            record = new JObject { ["day"] = day, ["counts"] = new JObject() };
        }
        var counts = record["counts"] as JObject ?? new JObject();
        counts[itemKey] = VideosOn(day, itemKey) + 1;
        record["counts"] = counts;
        database.Set(path, record);
    }
}
