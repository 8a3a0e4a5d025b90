namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "buyCoinPack".</summary>
public sealed class BuyCoinPackRequest
{
    public int id;

    /// <summary>The ad network's confirmation of the watched video that pays a video price; null otherwise.</summary>
    public string? videoConfirmationId;
}
