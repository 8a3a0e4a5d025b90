/*
 * Lets listed debug accounts give themselves tokens and items or set a song's stars, while
 * checkDebugAccount only reports whether the caller is listed. Each function that writes tests the
 * debug list itself before it reads its arguments, since registration adds no such guard. The
 * token and item functions answer with error codes, whereas debugSetSongStar throws on refusal.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>The debug functions; they act only for the accounts on the server's debug list (setting DebugUids).</summary>
internal static class DebugFunctions
{
    public static void Register(GameFunctionRegistry registry)
    {
        // Answers from the rules' debug list alone, so it asks for no database store.
        registry.Add("checkDebugAccount", call => new JObject { ["valid"] = call.Rules.IsDebugAccount(call.Player.Uid) }, FunctionStore.None);
        registry.Add("debugAddToken", DebugAddToken);
        // The three item functions differ only in the set they write and the table that must know
        // the id, so both are passed to DebugAdd.
        registry.Add("debugAddCharacter", call => DebugAdd(call, PlayerRecords.Characters, id => call.Rules.Data.CharacterDataTable.TryFindByCharacterId(id, out _)));
        registry.Add("debugAddWeapon", call => DebugAdd(call, PlayerRecords.Weapons, id => call.Rules.Data.WeaponDataTable.TryFindByWeaponId(id, out _)));
        registry.Add("debugAddDance", call => DebugAdd(call, PlayerRecords.Dances, id => call.Rules.Data.DanceDataTable.TryFindByDanceId(id, out _)));
        registry.Add("debugSetSongStar", DebugSetSongStar);
    }

    private static JToken DebugAddToken(GameCall call)
    {
        if (!call.Rules.IsDebugAccount(call.Player.Uid))
        {
            return FunctionArgs.Code(GameErrorCodes.NotDebugAccount);
        }
        // The token name is free text from the client, so it must be a valid, non-internal
        // database key; it is not compared with a list of known tokens.
        if (FunctionArgs.Text(call.Data, "tokenType") is not { } token || !DbPath.IsValidKey(token, allowInternal: false, out _)
            || FunctionArgs.Int(call.Data, "tokenAmount") is not { } amount)
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        call.Player.AddToken(token, amount);
        return FunctionArgs.Code(GameErrorCodes.None);
    }

    private static JToken DebugAdd(GameCall call, string setPath, Func<int, bool> exists)
    {
        if (!call.Rules.IsDebugAccount(call.Player.Uid))
        {
            return FunctionArgs.Code(GameErrorCodes.NotDebugAccount);
        }
        if (FunctionArgs.Int(call.Data, "id") is not { } id || !exists(id))
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        call.Player.AddToSet(setPath, id);
        return FunctionArgs.Code(GameErrorCodes.None);
    }

    /// <summary>Sets the best stars of one song and moves the star total with it; the reply is the stars now stored.</summary>
    private static JToken DebugSetSongStar(GameCall call)
    {
        if (!call.Rules.IsDebugAccount(call.Player.Uid))
        {
            throw new FunctionException("Not a debug account", FunctionException.PermissionDenied);
        }
        if (FunctionArgs.Text(call.Data, "songId") is not { } songId || !DbPath.IsValidKey(songId, allowInternal: false, out _)
            || FunctionArgs.Int(call.Data, "star") is not { } requested)
        {
            throw new FunctionException("A song id and a star count are required");
        }
        // A negative request is stored as 0, and the reply shows this clamped value.
        var star = Math.Max(0, requested);
        // The old result is read before it is overwritten: its score is written back unchanged,
        // and its stars give the difference for the total. Going from 5 stars to 3 adds -2.
        var (score, oldStar) = call.Player.GetSongResult(songId);
        call.Player.SetSongResult(songId, score, star);
        call.Player.AddStars(star - oldStar);
        return new JObject { ["star"] = star };
    }
}
