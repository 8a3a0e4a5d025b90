using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>The server's own bookkeeping of a player, in an internal node no client can read or write:
/// when the last result and the last completed run were accepted, the tutorial run's result, the answers to the latest kept
/// results, when tournaments were joined, and the video rewards had today.</summary>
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

    /// <summary>Unix second at which the account's one tutorial-run result was accepted; null while it has none.</summary>
    public long? TutorialResultAt => database.GetStored(PathOf(uid).Child("tutorial-result-at")) is JValue { Value: long at } ? at : null;

    public void SetTutorialResult(long unixSeconds) => database.Set(PathOf(uid).Child("tutorial-result-at"), unixSeconds);

    // A retry comes right after its first send was lost, so the latest few answers are enough.
    private const int KeptAnswers = 8;

    /// <summary>The answer given when the result sent under that id was kept; null when no kept result had that id (or it is long past).</summary>
    public JObject? KeptResultAnswer(string submissionId) =>
        KeptResults().FirstOrDefault(entry => (string?)entry["id"] == submissionId)?["answer"] is JValue { Type: JTokenType.String } text
            ? JObject.Parse((string)text!)
            : null;

    /// <summary>Remembers the answer to a kept result under its id; the oldest answers make way.</summary>
    public void KeepResultAnswer(string submissionId, JObject answer)
    {
        var entries = KeptResults().Where(entry => (string?)entry["id"] != submissionId).ToList();
        // Kept as text: the tree drops empty arrays and objects, which an answer has (no rewards).
        entries.Add(new JObject { ["id"] = submissionId, ["answer"] = answer.ToString(Newtonsoft.Json.Formatting.None) });
        database.Set(PathOf(uid).Child("kept-results"), new JArray(entries.Skip(Math.Max(0, entries.Count - KeptAnswers))));
    }

    private IEnumerable<JObject> KeptResults() => database.Get(PathOf(uid).Child("kept-results")) switch
    {
        JArray array => array.OfType<JObject>(),
        JObject keyed => keyed.Properties().Select(property => property.Value).OfType<JObject>(),
        _ => [],
    };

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
