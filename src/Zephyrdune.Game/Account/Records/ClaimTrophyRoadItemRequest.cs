/*
 * Identifies a step by its season id and step id together.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "claimTrophyRoadItem".</summary>
public sealed class ClaimTrophyRoadItemRequest
{
    public int seasonId;

    public int stepId;
}
