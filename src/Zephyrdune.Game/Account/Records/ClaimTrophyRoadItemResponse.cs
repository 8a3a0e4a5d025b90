using GameData;
using Newtonsoft.Json;

namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "claimTrophyRoadItem": a refusal code and the granted items.</summary>
public sealed class ClaimTrophyRoadItemResponse
{
    public int errorCode;

    [JsonConverter(typeof(RewardItemArrayConverter))]
    public ItemEntry[]? items;
}
