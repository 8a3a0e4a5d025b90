using GameData;
using Zephyrdune.Game.Account.Records;

namespace Zephyrdune.Game.Account;

/// <summary>The claimed steps of each trophy-road season, read on demand; claims go through the server.</summary>
public class UserTrophyRoadClaimedDatabase : UserBitBucketDatabase
{
    /// <summary>Asks the server to claim a step; the result is the granted items. A refusal fails the task, so a step is
    /// marked claimed only when the server holds it claimed ("already done" counts: it is claimed, with nothing new).</summary>
    public async Task<ItemEntry[]?> ClaimTrophyRoadItem(int seasonId, int stepId)
    {
        var impl = AccountManager.GetImpl() ?? throw new InvalidOperationException("No account back-end is installed.");
        var response = await impl.CallCloudFunction<ClaimTrophyRoadItemRequest, ClaimTrophyRoadItemResponse>(
            "claimTrophyRoadItem", new ClaimTrophyRoadItemRequest { seasonId = seasonId, stepId = stepId }, null);
        return response.errorCode switch
        {
            ClaimTrophyRoadItemResponse.None => response.items,
            ClaimTrophyRoadItemResponse.AlreadyClaimed => [],
            _ => throw new ServerRequestException("Claim error: " + response.errorCode.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
    }
}
