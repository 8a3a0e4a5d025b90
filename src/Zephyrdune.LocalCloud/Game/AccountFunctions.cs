using System.Globalization;
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>"getMergeData", "deleteUser" and the legacy "linkWithCustomToken": the account-level functions.</summary>
internal static class AccountFunctions
{
    public static void Register(GameFunctionRegistry registry)
    {
        registry.Add("getMergeData", GetMergeDataAsync);
        registry.Add("deleteUser", DeleteUserAsync);
        registry.Add("linkWithCustomToken", LinkWithCustomTokenAsync);
    }

    /// <summary>The summaries of the caller and of the other account the provider credential already belongs to; refused when it belongs to no other.</summary>
    private static async Task<JToken> GetMergeDataAsync(GameCall call)
    {
        var accounts = call.Context.Services.GetRequiredService<AccountDirectory>();
        string? owner;
        try
        {
            owner = await accounts.FindCredentialOwnerAsync(FunctionArgs.Text(call.Data, "postBody"), call.Context.Aborted);
        }
        catch (AuthException ex)
        {
            throw new FunctionException(ex.Message);
        }
        // Only a credential that already belongs to another account is something to merge with.
        if (owner is null || owner == call.Player.Uid)
        {
            throw new FunctionException("The credential belongs to no other account.", FunctionException.FailedPrecondition);
        }
        return new JObject { ["local"] = Summary(call.Player), ["remote"] = Summary(new PlayerRecords(call.Context.Database, owner)) };
    }

    private static JObject Summary(PlayerRecords player) => new()
    {
        ["skyvaultSongCount"] = player.GetSet(PlayerRecords.Songs(GameMode.SKYVAULT)).Count,
        ["kestrelSongCount"] = player.GetSet(PlayerRecords.Songs(GameMode.KESTREL)).Count,
        ["characterCount"] = player.GetSet(PlayerRecords.Characters).Count,
        ["weaponCount"] = player.GetSet(PlayerRecords.Weapons).Count,
        ["danceCount"] = player.GetSet(PlayerRecords.Dances).Count,
    };

    /// <summary>Deletes the caller's game data, scores, friend and wallet lists, social-id mappings and the account itself, in one transaction.</summary>
    private static async Task<JToken> DeleteUserAsync(GameCall call)
    {
        var uid = call.Player.Uid;
        var rules = call.Rules;
        var accounts = call.Context.Services.GetRequiredService<AccountDirectory>();
        try
        {
            await accounts.DeleteAccountAsync(uid, database =>
            {
                var player = new PlayerRecords(database, uid);
                database.Remove(player.PathOf());
                foreach (var season in rules.Data.TournamentSeasonDataTable.All)
                {
                    for (var index = 0; index < (season.Tournaments?.Length ?? 0); index++)
                    {
                        database.Remove(CompetitionFunctions.TournamentPath(season.TournamentSeasonId, index).Child("scores").Child(uid));
                    }
                }
                foreach (var list in (string[])[DatabaseRules.UserFriends, DatabaseRules.UserConnectedWallets, DatabaseRules.UserPendingWalletTransactions])
                {
                    database.Remove(DbPath.Root.Child(list).Child(uid));
                }
                RemoveMappingsTo(database, uid);
            }, call.Context.Aborted);
        }
        catch (AuthException ex)
        {
            throw new FunctionException(ex.Message, FunctionException.NotFound);
        }
        return new JObject { ["error"] = 0 };
    }

    /// <summary>Removes the social ids that name the user, and the user from other players' friend lists.</summary>
    private static void RemoveMappingsTo(TreeTransaction database, string uid)
    {
        var socialIds = DbPath.Root.Child(DatabaseRules.FacebookUsers);
        if (database.Get(socialIds) is JObject mappings)
        {
            foreach (var mapping in mappings.Properties().Where(p => p.Value is JValue { Type: JTokenType.String } v && (string?)v == uid).ToList())
            {
                database.Remove(socialIds.Child(mapping.Name));
            }
        }
        var friends = DbPath.Root.Child(DatabaseRules.UserFriends);
        if (database.Get(friends) is JObject lists)
        {
            foreach (var list in lists.Properties().Where(p => p.Value is JObject entries && entries.ContainsKey(uid)).ToList())
            {
                database.Remove(friends.Child(list.Name).Child(uid));
            }
        }
    }

    /// <summary>Legacy: links the account of a custom token to the caller (whose uid the call service has checked); 0 linked, 1 it is another account.</summary>
    private static async Task<JToken> LinkWithCustomTokenAsync(GameCall call)
    {
        var accounts = call.Context.Services.GetRequiredService<AccountDirectory>();
        try
        {
            var linked = await accounts.LinkCustomTokenAsync(call.Player.Uid, FunctionArgs.Text(call.Data, "token"), call.Context.Aborted);
            return FunctionArgs.Code(linked ? GameErrorCodes.None : GameErrorCodes.InvalidItem);
        }
        catch (AuthException ex)
        {
            throw new FunctionException(ex.Message);
        }
    }
}
