using System.Globalization;
using GameData;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Account;

// The typed wrappers of the server functions: every change of the player's server data goes through one of them.
public sealed partial class AccountManager
{
    public Task<UnlockSongResponse> UnlockSongs(GameMode gameMode, List<int>? ids, string context, string? videoConfirmationId = null)
    {
        if (ids is null || ids.Count == 0)
            return Task.FromException<UnlockSongResponse>(new IOException("No song requested"));
        return Call<UnlockSongRequest, UnlockSongResponse>("unlockSongs",
            new UnlockSongRequest { gameMode = gameMode.ToString(), ids = ids.ToArray(), context = context, videoConfirmationId = videoConfirmationId });
    }

    public Task<UnlockCharacterResponse> UnlockCharacter(int id, string context, string? videoConfirmationId = null) =>
        Call<UnlockCharacterRequest, UnlockCharacterResponse>("unlockCharacter", new UnlockCharacterRequest { id = id, context = context, videoConfirmationId = videoConfirmationId });

    public Task<UnlockWeaponResponse> UnlockWeapon(int id, string context, string? videoConfirmationId = null) =>
        Call<UnlockWeaponRequest, UnlockWeaponResponse>("unlockWeapon", new UnlockWeaponRequest { id = id, context = context, videoConfirmationId = videoConfirmationId });

    public Task<UnlockDanceResponse> UnlockDance(int id, string context, string? videoConfirmationId = null) =>
        Call<UnlockDanceRequest, UnlockDanceResponse>("unlockDance", new UnlockDanceRequest { id = id, context = context, videoConfirmationId = videoConfirmationId });

    public Task<UnlockFeatureResponse> UnlockFeatures(List<int>? ids, string context)
    {
        if (ids is null || ids.Count == 0)
            return Task.FromException<UnlockFeatureResponse>(new IOException("No feature requested"));
        return Call<UnlockFeatureRequest, UnlockFeatureResponse>("unlockFeatures", new UnlockFeatureRequest { ids = ids.ToArray(), context = context });
    }

    /// <summary>Adds stamina on the server; true when it accepted. A failure is shown to the player and yields false.</summary>
    public Task<bool> GainStamina(int value, string context) => ChangeStamina(value, context);

    /// <summary>Spends stamina on the server (pass the positive amount); true when it accepted. A failure is shown to the player and yields false.</summary>
    public Task<bool> UseStamina(int value, string context) => ChangeStamina(-value, context);

    public Task<JoinTournamentResponse> JoinTournament(int id, int seasonIndex, string? videoConfirmationId = null) =>
        tournamentUserScoreDatabase?.JoinTournament(id, seasonIndex, videoConfirmationId) ?? NotStarted<JoinTournamentResponse>();

    /// <summary>Pays the revive offer's watched video; true when the server accepted its confirmation.</summary>
    public async Task<bool> ReviveRun(string? videoConfirmationId) =>
        (await Call<ReviveRunRequest, ReviveRunResponse>("reviveRun", new ReviveRunRequest { videoConfirmationId = videoConfirmationId })).errorCode == 0;

    /// <summary>How many more video-paid grants the server allows the player today.</summary>
    public async Task<int> GetVideoGrantsLeft()
    {
        var reply = await Call<GetVideoGrantsLeftRequest, GetVideoGrantsLeftResponse>("getVideoGrantsLeft", new GetVideoGrantsLeftRequest());
        return reply.errorCode == 0 ? reply.count : 0;
    }

    /// <summary>Submits a run's result with the player's name and photo and the hub's server time as the upload time.</summary>
    /// <param name="tutorial">The run is the newcomer's tutorial run, sent as completed with a star however it went.</param>
    /// <param name="submissionId">The same on every send of one result, so the server answers a retry of a result it kept with its first answer.</param>
    public Task<SubmitSongResultResponse> SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed,
        bool tutorial = false, string? submissionId = null) =>
        Call<SubmitSongResultRequest, SubmitSongResultResponse>("submitSongResult", new SubmitSongResultRequest
        {
            name = GetUserDisplayName(),
            photoUrl = GetUserPhotoUrl(),
            score = score,
            star = star,
            songName = songName,
            id = id,
            seasonIndex = seasonIndex,
            completed = completed,
            uploadTime = GameApplication.Instance?.serverTimestamp ?? 0,
            tutorial = tutorial,
            submissionId = submissionId,
        });

    /// <summary>The granted items of a trophy-road step; the reply's error code is not looked at.</summary>
    public Task<ItemEntry[]?> ClaimTrophyRoadItem(int seasonId, int stepId) =>
        userTrophyRoadClaimedDatabase?.ClaimTrophyRoadItem(seasonId, stepId) ?? NotStarted<ItemEntry[]?>();

    /// <summary>The dropped items of a bought loot box; a refusal fails with "Buy error: " and its code.</summary>
    public async Task<ItemEntry[]?> BuyLootBox(int lootBoxId, string? videoConfirmationId = null)
    {
        var reply = await Call<BuyLootBoxRequest, BuyLootBoxResponse>("buyLootBox", new BuyLootBoxRequest { id = lootBoxId, videoConfirmationId = videoConfirmationId });
        ThrowOnBuyError(reply.errorCode);
        return reply.items;
    }

    /// <summary>The granted items of a bought shop item; a refusal fails with "Buy error: " and its code.</summary>
    public async Task<ItemEntry[]?> BuyShopItem(int shopItemId, string context, string? videoConfirmationId = null)
    {
        var reply = await Call<BuyShopItemRequest, BuyShopItemResponse>("buyShopItem",
            new BuyShopItemRequest { id = shopItemId, context = context, videoConfirmationId = videoConfirmationId });
        ThrowOnBuyError(reply.errorCode);
        return reply.items;
    }

    public async Task BuyGemPack(int gemPackId, string? videoConfirmationId = null) =>
        ThrowOnBuyError((await Call<BuyGemPackRequest, BuyResponse>("buyGemPack",
            new BuyGemPackRequest { id = gemPackId, videoConfirmationId = videoConfirmationId })).errorCode);

    public async Task BuyCoinPack(int coinPackId, string? videoConfirmationId = null) =>
        ThrowOnBuyError((await Call<BuyCoinPackRequest, BuyResponse>("buyCoinPack",
            new BuyCoinPackRequest { id = coinPackId, videoConfirmationId = videoConfirmationId })).errorCode);

    /// <summary>The summaries of the signed-in account and of the account the last provider credential belongs to.</summary>
    internal Task<GetMergeDataResponse> RequestMergeData() =>
        Call<GetMergeDataRequest, GetMergeDataResponse>("getMergeData", new GetMergeDataRequest { postBody = signInPostBody });

    /// <summary>Deletes the signed-in user's server data, accounts and mappings.</summary>
    internal Task<DeleteUserResponse> DeleteUser() => Call<DeleteUserRequest, DeleteUserResponse>("deleteUser", new DeleteUserRequest());

    public async Task<bool> CheckDebugAccount() =>
        (await Call<CheckDebugAccountRequest, CheckDebugAccountResponse>("checkDebugAccount", new CheckDebugAccountRequest())).valid;

    public Task<DebugAddTokenResponse> DebugAddToken(string tokenType, int tokenAmount) =>
        Call<DebugAddTokenRequest, DebugAddTokenResponse>("debugAddToken", new DebugAddTokenRequest { tokenType = tokenType, tokenAmount = tokenAmount });

    public Task<DebugAddCharacterResponse> DebugAddCharacter(int characterId) =>
        Call<DebugAddCharacterRequest, DebugAddCharacterResponse>("debugAddCharacter", new DebugAddCharacterRequest { id = characterId });

    public Task<DebugAddWeaponResponse> DebugAddWeapon(int weaponId) =>
        Call<DebugAddWeaponRequest, DebugAddWeaponResponse>("debugAddWeapon", new DebugAddWeaponRequest { id = weaponId });

    public Task<DebugAddDanceResponse> DebugAddDance(int danceId) =>
        Call<DebugAddDanceRequest, DebugAddDanceResponse>("debugAddDance", new DebugAddDanceRequest { id = danceId });

    public async Task<int> DebugSetSongStar(string songId, int star) =>
        (await Call<DebugSetSongStarRequest, DebugSetSongStarResponse>("debugSetSongStar", new DebugSetSongStarRequest { songId = songId, star = star })).star;

    private static Task<U> Call<T, U>(string name, T request)
    {
        var backEnd = impl;
        if (backEnd is null)
            return Task.FromException<U>(new InvalidOperationException("No account back-end is installed."));
        return backEnd.CallCloudFunction<T, U>(name, request, null);
    }

    private static Task<T> NotStarted<T>() => Task.FromException<T>(new InvalidOperationException("The account service has not started."));

    private static void ThrowOnBuyError(int errorCode)
    {
        if (errorCode != 0)
            throw new ServerRequestException("Buy error: " + errorCode.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<bool> ChangeStamina(int value, string context)
    {
        try
        {
            var store = userStaminaDatabase ?? throw new InvalidOperationException("The account service has not started.");
            return await store.AddStamina(value, context);
        }
        catch (Exception ex)
        {
            GameApplication.Instance?.ShowServerRequestException(ex);
            return false;
        }
    }
}
