using GameData;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>"unlockSongs", "unlockCharacter", "unlockWeapon", "unlockDance", "unlockFeatures": a context unlocks only what the data lets it unlock.</summary>
/// <remarks>"default" gives the ids every player owns; "video" any song, or a character or weapon whose record allows a video unlock;
/// "facebook_liked" the likeable characters and weapons. Already owned ids count as unlocked.</remarks>
internal static class UnlockFunctions
{
    public const string DefaultContext = "default";
    public const string VideoContext = "video";
    public const string LikedContext = "facebook_liked";

    public static void Register(GameFunctionRegistry registry)
    {
        registry.Add("unlockSongs", UnlockSongs);
        registry.Add("unlockCharacter", call => UnlockOne(call, "character", PlayerRecords.Characters, call.Rules.Parameters.DefaultCharacterId,
            call.Rules.Parameters.LikeableCharacterIds, id => call.Rules.Data.CharacterDataTable.TryFindByCharacterId(id, out var row) ? row.VideoUnlock : null));
        registry.Add("unlockWeapon", call => UnlockOne(call, "weapon", PlayerRecords.Weapons, call.Rules.Parameters.DefaultWeaponId,
            call.Rules.Parameters.LikeableWeaponIds, id => call.Rules.Data.WeaponDataTable.TryFindByWeaponId(id, out var row) ? row.VideoUnlock : null));
        registry.Add("unlockDance", call => UnlockOne(call, "dance", PlayerRecords.Dances, call.Rules.Parameters.DefaultDanceId,
            [], id => call.Rules.Data.DanceDataTable.TryFindByDanceId(id, out _) ? false : null));
        registry.Add("unlockFeatures", UnlockFeatures);
    }

    private static JToken UnlockSongs(GameCall call)
    {
        var ids = FunctionArgs.IntArray(call.Data, "ids");
        var context = FunctionArgs.Text(call.Data, "context");
        var mode = FunctionArgs.Text(call.Data, "gameMode") switch
        {
            "SKYVAULT" => GameMode.SKYVAULT,
            "KESTREL" => GameMode.KESTREL,
            _ => GameMode.NONE,
        };
        var levels = call.Rules.Data.LevelDataTable;
        bool Allowed(int id) => levels.TryFindByLevelId(id, out var level) && context switch
        {
            // Every player owns these in both modes, whatever difficulties the level offers.
            DefaultContext => call.Rules.Parameters.SongPreUnlockIds.Contains(id),
            VideoContext => mode == GameMode.SKYVAULT ? level.HasSkyvaultLevels() : level.HasKestrelLevels(),
            _ => false,
        };
        if (mode == GameMode.NONE || ids is not { Length: > 0 } || !ids.All(Allowed))
        {
            return new JObject { ["count"] = 0 };
        }
        var path = PlayerRecords.Songs(mode);
        var set = call.Player.GetSet(path);
        if (context == VideoContext)
        {
            // One confirmed video pays for one new song, counted against the day's cap; a reply of 0 unlocks none of them.
            var fresh = ids.Distinct().Where(id => !set.Contains(id - 1)).Select(id => GameRules.ItemKey("song-" + mode, id)).ToList();
            if (fresh.Count > 1)
            {
                return new JObject { ["count"] = 0 };
            }
            if (fresh is [var key] && call.Rules.PayVideo(call.Player, key, VideoGrant.Song, call.VideoConfirmationId) is var paid and not GameErrorCodes.None)
            {
                return paid == GameErrorCodes.VideoLimitReached ? new JObject { ["count"] = 0 } : new JObject { ["count"] = 0, ["errorCode"] = paid };
            }
        }
        foreach (var id in ids)
        {
            set.Add(id - 1);
        }
        call.Player.SetSet(path, set);
        return new JObject { ["count"] = ids.Distinct().Count() };
    }

    /// <param name="videoUnlock">Whether the record allows a video unlock; null when there is no such record.</param>
    private static JToken UnlockOne(GameCall call, string kind, string setPath, int defaultId, IReadOnlyList<int> likeableIds, Func<int, bool?> videoUnlock)
    {
        var id = FunctionArgs.Int(call.Data, "id");
        if (id is not { } itemId || videoUnlock(itemId) is not { } byVideo)
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        var allowed = FunctionArgs.Text(call.Data, "context") switch
        {
            DefaultContext => itemId == defaultId,
            VideoContext => byVideo,
            LikedContext => likeableIds.Contains(itemId),
            _ => false,
        };
        if (!allowed)
        {
            return FunctionArgs.Code(GameErrorCodes.NotAllowed);
        }
        // An owned item needs no video; a new one by video needs its confirmation and counts against the day's cap.
        if (FunctionArgs.Text(call.Data, "context") == VideoContext && !call.Player.Owns(setPath, itemId)
            && call.Rules.PayVideo(call.Player, GameRules.ItemKey(kind, itemId), VideoGrant.Item, call.VideoConfirmationId) is var video and not GameErrorCodes.None)
        {
            return FunctionArgs.Code(video);
        }
        call.Player.AddToSet(setPath, itemId);
        return FunctionArgs.Code(GameErrorCodes.None);
    }

    private static JToken UnlockFeatures(GameCall call)
    {
        var ids = FunctionArgs.IntArray(call.Data, "ids");
        var features = call.Rules.Data.FeatureUnlockDataTable;
        if (FunctionArgs.Text(call.Data, "context") != DefaultContext || ids is not { Length: > 0 }
            || !ids.All(id => features.TryFindByFeatureUnlockId(id, out _) && call.Rules.Parameters.FeaturePreUnlockIds.Contains(id)))
        {
            return new JObject { ["count"] = 0 };
        }
        var set = call.Player.GetSet(PlayerRecords.FeatureUnlocks);
        foreach (var id in ids)
        {
            set.Add(id - 1);
        }
        call.Player.SetSet(PlayerRecords.FeatureUnlocks, set);
        return new JObject { ["count"] = ids.Distinct().Count() };
    }
}
