/*
 * Reads and writes small integers in Prefs for the signed-in user. The public methods pass a key
 * builder to a few private helpers, which ask for the user id on each call, so a change of account
 * takes effect at once. With no user, reads give a default and writes are dropped. The active
 * character and weapon ids also live in fields, which the load and save methods copy from and to
 * Prefs.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;

namespace Zephyrdune.Game.App;

// Small per-user records kept on the device under keys that hold the user id, so accounts sharing a device stay apart.
public sealed partial class GameApplication
{
    /// <summary>
    /// Both names become part of stored keys, so changing one leaves the counts already saved under
    /// it unread.
    /// </summary>
    public const string PLAY_COUNT_ALL_CATEGORY = "ALL";
    public const string PLAY_COUNT_PRACTICE_CATEGORY = "PRACTICE";

    /// <summary>The signed-in user's id, or "" when nobody is signed in above guest.</summary>
    private static string RecordUserId() => AccountManager.Instance?.GetUserId(true) ?? "";

    /// <summary>
    /// The song id comes last so that an empty one yields the prefix of all the user's scores,
    /// which ForgetUserRecords relies on.
    /// </summary>
    public static string GetSongScoreSaveName(string songId, string uid) => "cached_score/" + uid + "/" + songId;

    public static string GetSongStarSaveName(string songId, string uid) => "cached_star/" + uid + "/" + songId;

    public static string GetGameScriptTriggerMaskSaveName(string uid) => "game_script_trigger_mask/" + uid;

    public static string GetPlayCountSaveName(string category, string uid) => "play_count/" + uid + "/" + category;

    public static string GetActiveCharacterSaveName(string uid) => "active_character/" + uid;

    public static string GetActiveWeaponSaveName(string uid) => "active_weapon/" + uid;

    /// <summary>Drops every record this device keeps for the user (bests, stars, play counts, equipment, tutorial triggers).</summary>
    public static void ForgetUserRecords(string uid)
    {
        if (string.IsNullOrEmpty(uid))
            return;
        // For user "u1" the first prefix is "cached_score/u1/"; the closing slash keeps the
        // records of "u12" out of the match.
        foreach (var prefix in (string[])[GetSongScoreSaveName("", uid), GetSongStarSaveName("", uid), GetPlayCountSaveName("", uid)])
            Prefs.DeleteKeysStartingWith(prefix);
        // These keys end in the user id with no slash after it, so they are deleted by exact name;
        // as a prefix, "active_weapon/u1" would also match "active_weapon/u12".
        foreach (var key in (string[])[GetActiveCharacterSaveName(uid), GetActiveWeaponSaveName(uid), GetGameScriptTriggerMaskSaveName(uid)])
            Prefs.DeleteKey(key);
    }

    public int GetBestScore(string songId) => ReadUserInt(uid => GetSongScoreSaveName(songId, uid), 0);

    public int GetBestStar(string songId) => ReadUserInt(uid => GetSongStarSaveName(songId, uid), 0);

    /// <summary>
    /// Overwrites the stored best even with a lower value, unlike UpdateBestScore.
    /// </summary>
    public void SetBestScore(string songId, int value) => WriteUserInt(uid => GetSongScoreSaveName(songId, uid), value);

    public void SetBestStar(string songId, int value) => WriteUserInt(uid => GetSongStarSaveName(songId, uid), value);

    /// <summary>Raises the stored best score to the value when higher; the best after the call (0 with no user).</summary>
    public int UpdateBestScore(string songId, int value) => RaiseUserInt(uid => GetSongScoreSaveName(songId, uid), value);

    public int UpdateBestStar(string songId, int value) => RaiseUserInt(uid => GetSongStarSaveName(songId, uid), value);

    public int GetGameScriptTriggerMask() => ReadUserInt(GetGameScriptTriggerMaskSaveName, 0);

    public void SetGameScriptTriggerMask(int mask) => WriteUserInt(GetGameScriptTriggerMaskSaveName, mask);

    /// <summary>"PRACTICE" outside a tournament; "TOURNAMENT_" season id "|" tournament index during one.</summary>
    public string GetPlayCategory() =>
        tournamentCacheData is { } t ? TournamentSongIdPrefix + Decimal(t.id) + "|" + Decimal(t.seasonIndex) : PLAY_COUNT_PRACTICE_CATEGORY;

    public int GetPlayCount(string category) => ReadUserInt(uid => GetPlayCountSaveName(category, uid), 0);

    /// <summary>
    /// Follows the tournament record held at the time of the call, so the same call gives the
    /// practice count once that record is cleared.
    /// </summary>
    public int GetPlayCount() => GetPlayCount(GetPlayCategory());

    public int GetAllPlayCount() => GetPlayCount(PLAY_COUNT_ALL_CATEGORY);

    /// <summary>Counts one run in its category and in "ALL".</summary>
    public void IncreasePlayCount()
    {
        var uid = RecordUserId();
        if (uid.Length == 0)
            return;
        // The category is worked out here, so a tournament run must be counted while its
        // tournament record is still set.
        foreach (var category in (string[])[GetPlayCategory(), PLAY_COUNT_ALL_CATEGORY])
        {
            var key = GetPlayCountSaveName(category, uid);
            Prefs.SetInt(key, Prefs.GetInt(key, 0) + 1);
        }
    }

    /// <summary>
    /// -1 stands for no stored choice, and also replaces the field's value when there is no user.
    /// </summary>
    public void LoadActiveCharacterId() => activeCharacterId = ReadUserInt(GetActiveCharacterSaveName, -1);

    public void SaveActiveCharacterId() => SaveActiveId(GetActiveCharacterSaveName, activeCharacterId);

    public void LoadActiveWeaponId() => activeWeaponId = ReadUserInt(GetActiveWeaponSaveName, -1);

    public void SaveActiveWeaponId() => SaveActiveId(GetActiveWeaponSaveName, activeWeaponId);

    private static void SaveActiveId(Func<string, string> key, int id)
    {
        var uid = RecordUserId();
        if (uid.Length == 0)
            return;
        // A negative id removes the key, so the next load gives -1 again; 0 is stored like any
        // other id.
        if (id < 0)
            Prefs.DeleteKey(key(uid));
        else
            Prefs.SetInt(key(uid), id);
    }

    private static int ReadUserInt(Func<string, string> key, int defaultValue)
    {
        var uid = RecordUserId();
        return uid.Length == 0 ? defaultValue : Prefs.GetInt(key(uid), defaultValue);
    }

    private static void WriteUserInt(Func<string, string> key, int value)
    {
        var uid = RecordUserId();
        if (uid.Length > 0)
            Prefs.SetInt(key(uid), value);
    }

    /// <summary>
    /// With 900 stored, 850 returns 900 and writes nothing, while 950 is written and returned.
    /// </summary>
    private static int RaiseUserInt(Func<string, string> key, int value)
    {
        var uid = RecordUserId();
        if (uid.Length == 0)
            return 0;
        var stored = Prefs.GetInt(key(uid), 0);
        if (stored >= value)
            return stored;
        Prefs.SetInt(key(uid), value);
        return value;
    }
}
