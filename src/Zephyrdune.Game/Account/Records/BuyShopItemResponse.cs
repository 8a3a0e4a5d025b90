using GameData;
using Newtonsoft.Json;

namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "buyShopItem": a refusal code and the granted items.</summary>
public sealed class BuyShopItemResponse
{
    public int errorCode;

    [JsonConverter(typeof(RewardItemArrayConverter))]
    public ItemEntry[]? items;
}
