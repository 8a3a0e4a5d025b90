using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.AdNetwork;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>What a video pays for; a confirmation pays only for the kind of grant its placement was shown for.</summary>
public enum VideoGrant
{
    Revive,
    Song,
    Item,
    Shop,
    Tournament,
}

/// <summary>The watched videos the ad network confirmed, in an internal node no client reads or writes; a video-paid grant
/// spends one, so a client cannot claim a video it did not watch, nor spend one twice, nor spend another player's, nor spend
/// one watched for another placement (a revive's video buys no shop item).</summary>
public sealed partial class VideoConfirmations(DataTree tree, TimeProvider clock) : IRewardConfirmationReceiver
{
    /// <summary>The request member that carries the confirmation of a video-paid call.</summary>
    public const string RequestKey = "videoConfirmationId";

    private static readonly DbPath Root = DbPath.Parse(".video-confirmations");

    public async Task ConfirmAsync(string uid, string placement, string confirmationId, CancellationToken cancellationToken)
    {
        if (!IsWellFormed(confirmationId))
        {
            throw new ArgumentException("A confirmation id is 32 lower-case hexadecimal digits.", nameof(confirmationId));
        }
        await using var transaction = await tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        transaction.Set(Root.Child(confirmationId), new JObject
        {
            ["uid"] = uid,
            ["placement"] = placement,
            ["confirmedAt"] = clock.GetUtcNow().ToUnixTimeMilliseconds(),
            ["spent"] = false,
        });
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>The grant a video shown for the placement pays for, as the client names its placements; null for any other.</summary>
    public static VideoGrant? GrantOf(string placement) => placement switch
    {
        "revive" => VideoGrant.Revive,
        "song_unlock" => VideoGrant.Song,
        "item_unlock" => VideoGrant.Item,
        "shop" or "top_up" => VideoGrant.Shop,
        "tournament" => VideoGrant.Tournament,
        _ => null,
    };

    /// <summary>Whether the id names an unspent confirmation of this player, of a video shown for this kind of grant; nothing is spent.</summary>
    /// <returns>0, <see cref="GameErrorCodes.VideoNotConfirmed"/> (absent, unknown, another player's or another placement's) or <see cref="GameErrorCodes.VideoAlreadyUsed"/>.</returns>
    public static int Check(TreeTransaction database, string uid, string? confirmationId, VideoGrant grant)
    {
        if (confirmationId is null || !IsWellFormed(confirmationId)
            || database.GetStored(Root.Child(confirmationId)) is not JObject record
            || record["uid"] is not JValue { Type: JTokenType.String } owner || (string?)owner != uid
            || record["placement"] is not JValue { Type: JTokenType.String } placement || GrantOf((string)placement!) != grant)
        {
            return GameErrorCodes.VideoNotConfirmed;
        }
        return record["spent"] is JValue { Type: JTokenType.Boolean } spent && (bool)spent ? GameErrorCodes.VideoAlreadyUsed : GameErrorCodes.None;
    }

    /// <summary>Marks a confirmation that <see cref="Check"/> accepted as spent, in the grant's own transaction.</summary>
    public static void Spend(TreeTransaction database, string confirmationId) =>
        database.Set(Root.Child(confirmationId).Child("spent"), true);

    public static bool IsWellFormed(string confirmationId) => IdPattern().IsMatch(confirmationId);

    [GeneratedRegex("^[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();
}
