/*
 * Holds the keys under which EventManager files its listener lists, so that the code that raises
 * an event and the code that listens for it agree on one text. EventManager compares names
 * ordinally and in full, so a difference in case alone makes another event. Each value must stay
 * distinct, because two constants with the same text would share one list and run each other's
 * listeners. As constants, the values are compiled into the assemblies that use them, which must
 * be rebuilt after a change.
 */
namespace Zephyrdune.Game.UI.EventHub;

/// <summary>The names of the hub's events; each value is the constant's name in upper snake case (tutorial scripts use the values).</summary>
public static class EventNames
{
    public const string WalletDepositSuccess = "WALLET_DEPOSIT_SUCCESS";
    public const string WalletBalanceUpdate = "WALLET_BALANCE_UPDATE";
    public const string GemUpdate = "GEM_UPDATE";
    public const string CoinUpdate = "COIN_UPDATE";
    public const string StaminaUpdate = "STAMINA_UPDATE";
    public const string StarUpdate = "STAR_UPDATE";
    /// <summary>
    /// Raising this name through EventManager does not run EventListener.LanguageChangedEvents,
    /// which is a separate list with its own dispatch method.
    /// </summary>
    public const string LanguageChange = "LANGUAGE_CHANGE";
    public const string SwitchBottomTab = "SWITCH_BOTTOM_TAB";
    public const string ShowTournament = "SHOW_TOURNAMENT";
    public const string PlayTournamentSong = "PLAY_TOURNAMENT_SONG";
    public const string ReceiveTournamentTopScores = "RECEIVE_TOURNAMENT_TOP_SCORES";
    public const string ReceiveTournamentUserScore = "RECEIVE_TOURNAMENT_USER_SCORE";
    public const string ReceiveTournamentUserCount = "RECEIVE_TOURNAMENT_USER_COUNT";
    public const string ReceiveJoinedTournaments = "RECEIVE_JOINED_TOURNAMENTS";
    public const string JoinedTournamentsFailed = "JOINED_TOURNAMENTS_FAILED";
    public const string UpdateActiveTrophyRoadSeason = "UPDATE_ACTIVE_TROPHY_ROAD_SEASON";
    public const string RequestClaimTrophyRoadItem = "REQUEST_CLAIM_TROPHY_ROAD_ITEM";
    public const string ReceiveTrophyRoadClaimedItems = "RECEIVE_TROPHY_ROAD_CLAIMED_ITEMS";
    public const string TrophyRoadClaimedItemsFailed = "TROPHY_ROAD_CLAIMED_ITEMS_FAILED";
    /// <summary>
    /// A different key from RequestClaimTrophyRoadItem: a listener registered under one is not
    /// called for the other.
    /// </summary>
    public const string ClaimTrophyRoadItem = "CLAIM_TROPHY_ROAD_ITEM";
    public const string JoinTournament = "JOIN_TOURNAMENT";
    public const string UnlockSong = "UNLOCK_SONG";
    public const string UnlockCharacter = "UNLOCK_CHARACTER";
    public const string UnlockWeapon = "UNLOCK_WEAPON";
    public const string UnlockDance = "UNLOCK_DANCE";
    public const string UnlockCachedItem = "UNLOCK_CACHED_ITEM";
    public const string UnlockFeature = "UNLOCK_FEATURE";
    public const string LockFeature = "LOCK_FEATURE";
    public const string VipStatusChange = "VIP_STATUS_CHANGE";
    public const string SetActiveWeapon = "SET_ACTIVE_WEAPON";
    public const string SetActiveCharacter = "SET_ACTIVE_CHARACTER";
    public const string SelectCharacter = "SELECT_CHARACTER";
    public const string SelectWeapon = "SELECT_WEAPON";
    public const string ClickTutorialScreen = "CLICK_TUTORIAL_SCREEN";
}
