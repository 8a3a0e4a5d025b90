using GameData;
using Newtonsoft.Json;

namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "claimTrophyRoadItem": a refusal code and the granted items.</summary>
public sealed class ClaimTrophyRoadItemResponse
{
    public const int None = 0;

    /// <summary>The server's code for a step claimed before.</summary>
    public const int AlreadyClaimed = 4;

    public int errorCode;

    [JsonConverter(typeof(RewardItemArrayConverter))]
    public ItemEntry[]? items;
}
