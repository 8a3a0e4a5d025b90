using GameData;
using Zephyrdune.Game.Account.Records;

namespace Zephyrdune.Game.Account;

/// <summary>The claimed steps of each trophy-road season, read on demand; claims go through the server.</summary>
public class UserTrophyRoadClaimedDatabase : UserBitBucketDatabase
{
    /// <summary>Asks the server to claim a step; the result is the granted items (the reply's error code is not looked at).</summary>
    public async Task<ItemEntry[]?> ClaimTrophyRoadItem(int seasonId, int stepId)
    {
        var impl = AccountManager.GetImpl() ?? throw new InvalidOperationException("No account back-end is installed.");
        var response = await impl.CallCloudFunction<ClaimTrophyRoadItemRequest, ClaimTrophyRoadItemResponse>(
            "claimTrophyRoadItem", new ClaimTrophyRoadItemRequest { seasonId = seasonId, stepId = stepId }, null);
        return response.items;
    }
}
