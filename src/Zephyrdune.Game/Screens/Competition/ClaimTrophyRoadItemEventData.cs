namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The payload of "CLAIM_TROPHY_ROAD_ITEM": which step of which trophy-road season was claimed.</summary>
public sealed class ClaimTrophyRoadItemEventData
{
    public int seasonId;
    public int stepId;
}
