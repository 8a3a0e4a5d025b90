namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "buyLootBox".</summary>
public sealed class BuyLootBoxRequest
{
    public int id;

    /// <summary>The ad network's confirmation of the watched video that pays a video price; null otherwise.</summary>
    public string? videoConfirmationId;
}
