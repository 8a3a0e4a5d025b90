using GameData;

namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "buyLootBox": a refusal code and the dropped items, read as plain entries.</summary>
public sealed class BuyLootBoxResponse
{
    public int errorCode;

    public ItemEntry[]? items;
}
