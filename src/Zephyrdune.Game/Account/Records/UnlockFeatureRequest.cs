/*
 * Carries several ids at once, so its reply counts the unlocks.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "unlockFeatures".</summary>
public sealed class UnlockFeatureRequest
{
    public int[]? ids;

    public string? context;
}
