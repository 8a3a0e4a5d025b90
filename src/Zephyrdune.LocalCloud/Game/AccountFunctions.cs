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
        // Reads only: it never waits behind a writer.
        registry.Add("getMergeData", GetMergeDataAsync, FunctionStore.Snapshot);
        // These two open their own transactions through the account directory.
        registry.Add("deleteUser", DeleteUserAsync, FunctionStore.None);
        registry.Add("linkWithCustomToken", LinkWithCustomTokenAsync, FunctionStore.None);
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

    /// <summary>Deletes the caller's account; what belongs to it goes in the same transaction (<see cref="PlayerDataRemover"/>).</summary>
    private static async Task<JToken> DeleteUserAsync(GameCall call)
    {
        var accounts = call.Context.Services.GetRequiredService<AccountDirectory>();
        try
        {
            await accounts.DeleteAccountAsync(call.Player.Uid, call.Context.Aborted);
        }
        catch (AuthException ex)
        {
            throw new FunctionException(ex.Message, FunctionException.NotFound);
        }
        return new JObject { ["error"] = 0 };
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
